/*
 * Builds the Markdown scripting reference as one string from a live Lua state and .NET reflection.
 * Write has WalkClasses run a Lua script that collects the class names reachable from the global
 * module tables, then goes through the state's surface module by module and hands each reachable
 * class to WriteClass. Member names come from the surface, while types, overloads and constant
 * values come from reflection through Parameters, ValueOf and Describe. WriteHostCalls adds the
 * opposite direction, the calls from host to script, taken from ScriptContract. The modules must
 * be bound in the state beforehand; saving the text is left to the caller.
 */
using System.Reflection;
using System.Text;
using Lua;

namespace morvik;

/// <summary>
/// The scripting reference, written from what a started state actually shows scripts: the module tables are walked
/// in Lua, and every class found there is listed with its declared members and their host signatures.
/// </summary>
public static class ScriptReference
{
    /// <summary>
    /// FlattenHierarchy makes lookups on a derived type also find public static members inherited
    /// from its base classes; instance members are inherited without it.
    /// </summary>
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>Where the reference is checked in, from the repository root.</summary>
    public const string FilePath = "docs/scripting-api.md";

    /// <summary>
    /// A table counts as a class only when tostring gives exactly the path it was reached by, so
    /// plain module tables are walked but not listed. The seen set ends cycles between tables. Keys
    /// are sorted because pairs has no fixed order, which would otherwise shuffle the result from
    /// run to run.
    /// </summary>
    private const string Walk = """
        local roots = ...
        local found, seen = {}, {}
        local function walk(path, t)
          if seen[t] then return end
          seen[t] = true
          if tostring(t) == path then found[#found + 1] = path end
          local keys = {}
          for k, v in pairs(t) do
            if type(k) == "string" and type(v) == "table" then keys[#keys + 1] = k end
          end
          table.sort(keys)
          for _, k in ipairs(keys) do walk(path .. "." .. k, t[k]) end
        end
        for name in string.gmatch(roots, "[^,]+") do
          if type(_G[name]) == "table" then walk(name, _G[name]) end
        end
        return table.concat(found, ",")
        """;

    /// <summary>The full names of the classes scripts find in the module tables, in walk order.</summary>
    public static IReadOnlyList<string> WalkClasses(LuaState lua)
    {
        // Only the first segment of a module name is a global: "morvik" and "morvik.Gradient" both
        // give the root "morvik", which Distinct keeps once. The walk reaches the rest from there.
        var roots = lua.Surface.Select(c => c.Module.Split('.')[0]).Distinct();
        // The script is wrapped in a function so that its "..." receives the roots passed to Call
        // below.
        var walk = (LuaFunction)lua.DoString("return function(...) " + Walk + " end", "=reference")[0]!;
        using (walk)
        {
            // With no class found the script returns an empty string, and RemoveEmptyEntries turns
            // that into an empty list instead of one blank name.
            var found = walk.Call(string.Join(",", roots))[0] as string ?? "";
            return found.Split(',', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    public static string Write(LuaState lua)
    {
        // Classes that are declared but not reachable in the Lua tables are filtered out by this
        // set further down.
        var visible = WalkClasses(lua).ToHashSet();
        // Keyed by host type so that signatures can name bound classes. ToDictionary throws on a
        // repeated key, so a host type may appear only once in the whole surface.
        var byType = lua.Surface.ToDictionary(c => c.Type);
        // Line breaks are appended as '\n', never through AppendLine, so the output is the same on
        // each platform and can be compared with the checked-in file.
        var text = new StringBuilder();
        text.Append("# Scripting reference\n\n");
        text.Append("Written by `dotnet run --project tools/ApiDoc` from the surface a started Lua state shows scripts; a test fails when this file\n");
        text.Append("differs from what the command writes, so edit the surface's declaration, never this file.\n\n");
        text.Append("Conventions: methods are called with `:` on objects and `.` on class tables; `New(...)` builds an object; enumerations\n");
        text.Append("have read-only members and `IntToEnum(n)`; host lists answer `list[i]` (from 1) and `#list`; an array passed where the\n");
        text.Append("host takes a variable number of arguments (`...`) is spread into them; a class table may be passed where a type is expected.\n");
        foreach (var module in lua.Surface.GroupBy(c => c.Module))
        {
            text.Append("\n## Module `").Append(module.Key).Append("`\n");
            foreach (var c in module.Where(c => visible.Contains(c.FullName))) WriteClass(text, c, byType);
        }
        WriteHostCalls(text);
        return text.ToString();
    }

    private static void WriteClass(StringBuilder text, ScriptClass c, Dictionary<Type, ScriptClass> byType)
    {
        text.Append("\n### `").Append(c.FullName).Append("`\n\n");
        // The order of the tests matters: an enum is also a value type, so it is tested first.
        // Reflection shows a C# static class as both abstract and sealed.
        var facts = new List<string> { c.IsEnum ? "enumeration" : c.Type.IsAbstract && c.Type.IsSealed ? "static class" : c.Type.IsValueType ? "value" : "class" };
        // Names only the nearest bound ancestor and skips unbound ones in between. GameManager,
        // for instance, derives from TesselSingleton<GameManager>, which ScriptSurface binds as a
        // class of its own.
        for (var t = c.Type.BaseType; t != null; t = t.BaseType)
            if (byType.TryGetValue(t, out var b))
            {
                facts.Add("inherits `" + b.FullName + "`");
                break;
            }
        if (c.IsList) facts.Add("list: `obj[i]`, `#obj`");
        text.Append(string.Join("; ", facts)).Append('\n');
        var rows = new List<string>();
        if (c.Constructible)
        {
            var ctors = c.Type.GetConstructors().Select(ctor => "New" + Parameters(ctor, byType)).ToList();
            // Reflection doesn't list the implicit parameterless constructor of a struct, so it is
            // added by hand. Distinct below drops the repeat if the struct declares one itself,
            // and also merges overloads that read alike to scripts, such as (int x) and (float x),
            // both "New(x: number)".
            if (c.Type.IsValueType) ctors.Insert(0, "New()");
            foreach (var ctor in ctors.Distinct()) rows.Add($"| `{ctor}` | constructor | `{c.Name}` |");
        }
        if (c.IsEnum) rows.Add("| `IntToEnum(number)` | static method | number |");
        foreach (var m in c.Members)
        {
            switch (m.Kind)
            {
                case ScriptMemberKind.Constant:
                    rows.Add($"| `{m.Name}` | constant | {ValueOf(c.Type, m.HostName)} |");
                    break;
                case ScriptMemberKind.Property:
                    // A member of kind Property may be a C# property or a field; the field is
                    // looked up only when no property has that host name.
                    var type = c.Type.GetProperty(m.HostName, Public)?.PropertyType ?? c.Type.GetField(m.HostName, Public)!.FieldType;
                    rows.Add($"| `{m.Name}` | {(m.IsStatic ? "static " : "")}property, {(m.Writable ? "read-write" : "read-only")} | {Describe(type, byType)} |");
                    break;
                default:
                    // One declared name yields a row per overload. Open generic methods are left
                    // out, as are methods declared by object, which would otherwise match a name
                    // like GetType. Sorting by parameter count and then by signature text keeps
                    // the rows stable, since reflection promises no order.
                    foreach (var method in c.Type.GetMethods(Public).Where(x => x.Name == m.HostName && !x.ContainsGenericParameters && x.DeclaringType != typeof(object)).OrderBy(x => x.GetParameters().Length).ThenBy(x => x.ToString(), StringComparer.Ordinal))
                        rows.Add($"| `{m.Name}{Parameters(method, byType)}` | {(method.IsStatic ? "static method" : "method")} | {(method.ReturnType == typeof(void) ? "nothing" : Describe(method.ReturnType, byType))} |");
                    break;
            }
        }
        if (rows.Count == 0) return;
        text.Append("\n| member | kind | type |\n|---|---|---|\n");
        foreach (var row in rows) text.Append(row).Append('\n');
    }

    private static string ValueOf(Type type, string name)
    {
        // Reads a static field or enum member, hence the null instance. Enum members are printed
        // as their number rather than their name, and the invariant culture keeps 1.5 from
        // becoming "1,5" on some machines.
        var value = type.GetField(name, Public)!.GetValue(null);
        return value is Enum e ? Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private static string Parameters(MethodBase method, Dictionary<Type, ScriptClass> byType) =>
        "(" + string.Join(", ", method.GetParameters().Select(p =>
        {
            // A params array is shown by its element type: "params object[] args" becomes "args:
            // any...", and "int count = 0" becomes "count: number?". Backticks from Describe are
            // removed because the caller puts the whole signature inside a pair of them.
            var many = p.IsDefined(typeof(ParamArrayAttribute), false);
            var type = many ? p.ParameterType.GetElementType()! : p.ParameterType;
            return p.Name + ": " + Describe(type, byType).Replace("`", "") + (many ? "..." : "") + (p.IsOptional ? "?" : "");
        })) + ")";

    /// <summary>A host type as scripts meet it.</summary>
    private static string Describe(Type type, Dictionary<Type, ScriptClass> byType)
    {
        // The first match wins, so special cases precede general ones: char before the primitives,
        // byte[] before other arrays. Nullable is unwrapped first, so int? reads as "number".
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type == typeof(char)) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(byte[])) return "string (bytes)";
        if (type.IsPrimitive || type == typeof(decimal)) return "number";
        if (type == typeof(System.Numerics.Vector2)) return "Vector2";
        if (type == typeof(System.Numerics.Vector3)) return "Vector3";
        if (type == typeof(System.Numerics.Quaternion)) return "Quaternion";
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function" + Callback(type, byType);
        if (type == typeof(LuaTable)) return "table";
        if (type == typeof(Type)) return "class table";
        if (type == typeof(object)) return "any";
        if (type.IsArray) return Describe(type.GetElementType()!, byType) + " array (table)";
        // An unbound type is named after its closest bound base class. A bound enum is caught here
        // too, so only unbound enums reach the "number" case below.
        for (var t = type; t != null; t = t.BaseType)
            if (byType.TryGetValue(t, out var c)) return "`" + c.FullName + "`";
        if (type.IsEnum) return "number";
        // IReadOnlyList<> needs its own test because it doesn't extend IList. List<int> gives
        // "list of number"; a non-generic list gives "list of any".
        if (typeof(System.Collections.IList).IsAssignableFrom(type) || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>))
            return "list of " + Describe(type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object), byType);
        return "opaque host object";
    }

    private static string Callback(Type type, Dictionary<Type, ScriptClass> byType)
    {
        // LuaFunction isn't a delegate and has no signature to show, so it stays plain "function".
        // Action<int, string> becomes "function(number, string)"; return types aren't shown.
        if (!typeof(Delegate).IsAssignableFrom(type)) return "";
        var invoke = type.GetMethod("Invoke")!;
        return "(" + string.Join(", ", invoke.GetParameters().Select(p => Describe(p.ParameterType, byType).Replace("`", ""))) + ")";
    }

    private static void WriteHostCalls(StringBuilder text)
    {
        text.Append("\n## Calls the host makes into the game\n\n| when | call | arguments | the host relies on |\n|---|---|---|---|\n");
        // Contract texts go into the table cells unescaped, so a "|" inside one would start
        // another column.
        foreach (var call in ScriptContract.HostCalls)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"| {call.When} | `{call.Call}` | {call.Arguments} | {call.ReliesOn} |\n");
        text.Append("\nA missing function is logged and skipped; an error raised inside one reaches the host caller as an error.\n");
        text.Append("\n## Events a `LuaComponent` forwards to its module\n\nEach is called as `module:fn(object, ...)`, that is with the module table and the scene object first.\n\n| function | when | further arguments |\n|---|---|---|\n");
        foreach (var (function, when, args) in ScriptContract.ComponentEvents)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"| `{function}` | {when} | {(args.Length == 0 ? "none" : args)} |\n");
    }
}

/*
 * Pushes protobuf default values onto the Lua stack and caches, per PbLuaType, two registry
 * references: a table of defaults and a metatable whose __index is that table. PushMetatable
 * builds on PushTable, which calls Push for the fields that HasDefault admits; both build on first
 * request and afterwards only push the stored reference. Replace clears both references together,
 * so the next request starts from the caller's table or rebuilds from the schema.
 */
using System.Globalization;
using System.Text;
using Lua.Modules.Pb.Schema;

namespace Lua.Modules.Pb;

/// <summary>Default values of fields: the declared default (proto2) or the type's zero value.</summary>
internal static class PbDefaults
{
    /// <summary>Singular scalar and enum fields without presence of their own get defaults; messages, lists, oneofs and proto3 "optional" do not.</summary>
    public static bool HasDefault(PbMessage message, PbField f) =>
        !f.IsRepeated && f.Type is not (PbFieldType.Message or PbFieldType.Group) && f.OneofIndex < 0 && (!message.IsProto3 || f.Implicit);

    /// <summary>
    /// Leaves exactly one value on the stack for every field type, which PushTable and the field
    /// lookup rely on.
    /// </summary>
    public static void Push(PbCodec codec, in CodecStack s, PbField f)
    {
        var text = f.DefaultText;
        switch (f.Type)
        {
            case PbFieldType.Bool: s.PushBoolean(text == "true"); break;
            case PbFieldType.String: s.PushString(text ?? ""); break;
            case PbFieldType.Bytes: s.PushBytes(text is null ? [] : Unescape(text)); break;
            case PbFieldType.Enum:
                var e = codec.EnumOf(f);
                // A default name the enum does not know falls back to the enum's own default
                // number, as if none had been declared.
                PbDecoder.PushEnum(codec, s, f, text is not null && e.TryGetNumber(text, out var n) ? n : e.DefaultNumber);
                break;
            case PbFieldType.Double or PbFieldType.Float: s.PushNumber(text is null ? 0 : ParseFloat(text)); break;
            case PbFieldType.Message or PbFieldType.Group: s.NewTable(); break;
            default:
                if (text is null || !PbNumbers.TryParse(text, out var value, out _, out _)) value = 0;
                PbDecoder.PushInt64(codec, s, value);
                break;
        }
    }

    /// <summary>Pushes the (cached) table of all defaults of a message type.</summary>
    public static void PushTable(PbCodec codec, in CodecStack s, PbLuaType type)
    {
        if (type.DefaultsRef == 0)
        {
            s.NewTable();
            foreach (var lf in type.Fields)
            {
                if (!HasDefault(type.Message, lf.Field)) continue;
                Push(codec, s, lf.Field);
                // The new value is on top, so the table being filled sits at -2; the call pops the
                // value and keeps the table on top for the next field.
                s.RawSetField(-2, lf.Field.Name);
            }
            // Ref pops the finished table, so the stack is level again before the push below.
            type.DefaultsRef = s.Ref();
        }
        s.PushRegistry(type.DefaultsRef);
    }

    /// <summary>Replaces the cached defaults table with the table at <paramref name="index"/>, or drops it when that is nil.</summary>
    public static void Replace(in CodecStack s, PbLuaType type, int index)
    {
        // The metatable has to go too: its __index still points at the old defaults table.
        s.Unref(type.DefaultsRef);
        s.Unref(type.MetatableRef);
        type.DefaultsRef = type.MetatableRef = 0;
        if (s.TypeOf(index) != LuaType.Table) return;
        // Ref consumes the value it stores, so a copy is pushed and the caller's argument stays
        // where it is.
        s.PushCopy(index);
        type.DefaultsRef = s.Ref();
    }

    public static void PushMetatable(PbCodec codec, in CodecStack s, PbLuaType type)
    {
        if (type.MetatableRef == 0)
        {
            s.NewTable();
            PushTable(codec, s, type);
            s.RawSetField(-2, "__index");
            type.MetatableRef = s.Ref();
        }
        s.PushRegistry(type.MetatableRef);
    }

    /// <summary>
    /// The three words are the spellings used for non-finite defaults; text that cannot be read as
    /// a number gives 0.
    /// </summary>
    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
    };

    /// <summary>Undoes the C-style escapes descriptor.proto uses for bytes defaults.</summary>
    internal static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        var raw = Encoding.UTF8.GetBytes(text);
        for (var i = 0; i < raw.Length; i++)
        {
            // A backslash that ends the text has nothing to escape and is kept as it is.
            if (raw[i] != '\\' || i + 1 >= raw.Length)
            {
                output.Add(raw[i]);
                continue;
            }
            var c = (char)raw[++i];
            switch (c)
            {
                case 'n': output.Add((byte)'\n'); break;
                case 'r': output.Add((byte)'\r'); break;
                case 't': output.Add((byte)'\t'); break;
                case 'x':
                    var hex = 0;
                    var digits = 0;
                    // Takes at most two hex digits, so "\x414" gives the byte 0x41 followed by the
                    // character '4'.
                    while (digits < 2 && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1])) { hex = hex * 16 + Convert.ToInt32(((char)raw[++i]).ToString(), 16); digits++; }
                    output.Add((byte)hex);
                    break;
                case >= '0' and <= '7':
                    var oct = c - '0';
                    // Up to two more octal digits follow the first: "\101" goes 1, then 8, then
                    // 65, the letter 'A'.
                    for (var k = 0; k < 2 && i + 1 < raw.Length && raw[i + 1] is >= (byte)'0' and <= (byte)'7'; k++) oct = oct * 8 + (raw[++i] - '0');
                    output.Add((byte)oct);
                    break;
                // Backslash and quotes stand for themselves once the leading backslash is gone.
                default: output.Add((byte)c); break;
            }
        }
        return [.. output];
    }
}

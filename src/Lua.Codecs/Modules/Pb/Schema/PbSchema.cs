namespace Lua.Modules.Pb.Schema;

/// <summary>
/// The loaded types of one module instance, by fully qualified name (".pkg.Type"). Loading more descriptor
/// sets adds or replaces types; field references are relinked after every change, so files can arrive in any order.
/// </summary>
public sealed class PbSchema
{
    private readonly Dictionary<string, PbMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnum> _enums = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    /// <summary>Bumped on every change, so callers can drop what they cached per type.</summary>
    public int Version { get; private set; }

    /// <summary>Type names in load order (messages and enums).</summary>
    public IReadOnlyList<string> TypeNames => _order;

    /// <summary>Accepts "pkg.Type" as well as ".pkg.Type".</summary>
    public static string Qualify(string name) => name.Length > 0 && name[0] == '.' ? name : "." + name;

    public PbMessage? FindMessage(string name) => _messages.GetValueOrDefault(Qualify(name));
    public PbEnum? FindEnum(string name) => _enums.GetValueOrDefault(Qualify(name));

    /// <summary>Parses a binary FileDescriptorSet and adds its types; on bad bytes nothing changes.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var loaded = DescriptorLoader.Read(descriptorSet);
        foreach (var m in loaded.Messages) Put(m.FullName, m, _messages, _enums);
        foreach (var e in loaded.Enums) Put(e.FullName, e, _enums, _messages);
        Link();
    }

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
        _order.Clear();
        Version++;
    }

    /// <summary>Removes one type; fields that referred to it become unresolved.</summary>
    public bool Remove(string name)
    {
        var full = Qualify(name);
        if (!_messages.Remove(full) && !_enums.Remove(full)) return false;
        _order.Remove(full);
        Link();
        return true;
    }

    private void Put<T, TOther>(string name, T value, Dictionary<string, T> into, Dictionary<string, TOther> other)
    {
        if (!into.ContainsKey(name) && !other.Remove(name)) _order.Add(name);
        into[name] = value;
    }

    private void Link()
    {
        foreach (var message in _messages.Values)
        {
            foreach (var field in message.Fields)
            {
                if (field.TypeName is null) continue;
                field.Message = null;
                field.Enum = null;
                if (field.Type is PbFieldType.Message or PbFieldType.Group || field.Type == 0)
                {
                    field.Message = _messages.GetValueOrDefault(field.TypeName);
                    if (field.Type == 0 && field.Message is not null) field.Type = PbFieldType.Message;
                }
                if (field.Type is PbFieldType.Enum || field.Type == 0)
                {
                    field.Enum = _enums.GetValueOrDefault(field.TypeName);
                    if (field.Type == 0 && field.Enum is not null) field.Type = PbFieldType.Enum;
                }
            }
        }
        Version++;
    }
}

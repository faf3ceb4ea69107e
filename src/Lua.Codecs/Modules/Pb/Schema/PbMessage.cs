/*
 * Holds one message type, filled by DescriptorLoader through Add and then walked by PbSchema,
 * which links each field's type. Add keeps the list and the lookup tables in step, so fields must
 * enter through it.
 */
namespace Lua.Modules.Pb.Schema;

/// <summary>A message type: fields in declaration order, with lookups by name and by number.</summary>
public sealed class PbMessage(string fullName, string baseName, bool isProto3, bool isMapEntry)
{
    private readonly List<PbField> _fields = [];
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _byNumber = [];
    /// <summary>
    /// Fields numbered below 256, each at its own number; gaps are null.
    /// </summary>
    private PbField?[] _dense = [];

    public string FullName { get; } = fullName;
    public string BaseName { get; } = baseName;
    public bool IsProto3 { get; } = isProto3;
    public bool IsMapEntry { get; } = isMapEntry;
    public IReadOnlyList<PbField> Fields => _fields;
    public IReadOnlyList<string> OneofNames { get; internal set; } = [];

    internal void Add(PbField field)
    {
        // With a duplicate name or number, the list keeps both fields while the lookups return the
        // later one.
        _fields.Add(field);
        _byName[field.Name] = field;
        _byNumber[field.Number] = field;
        if (field.Number < 256)
        {
            if (field.Number >= _dense.Length) Array.Resize(ref _dense, Math.Max(field.Number + 1, _dense.Length * 2));
            _dense[field.Number] = field;
        }
    }

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// The unsigned comparison keeps a negative number from indexing the array.
    /// </summary>
    public PbField? FieldByNumber(int number) =>
        (uint)number < (uint)_dense.Length ? _dense[number] : _byNumber.GetValueOrDefault(number);
}

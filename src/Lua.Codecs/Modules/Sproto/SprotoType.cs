/*
 * Indexes a struct type's fields by name and by tag when it is built, so neither lookup scans the
 * list.
 */
namespace Lua.Modules.Sproto;

/// <summary>A struct type: fields in ascending tag order.</summary>
public sealed class SprotoType(string name, SprotoField[] fields)
{
    /// <summary>
    /// ToDictionary throws on a repeated name, compared case-sensitively, and likewise on a
    /// repeated tag below.
    /// </summary>
    private readonly Dictionary<string, SprotoField> _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    private readonly Dictionary<int, SprotoField> _byTag = fields.ToDictionary(f => f.Tag);

    public string Name { get; } = name;
    public IReadOnlyList<SprotoField> Fields { get; } = fields;

    public SprotoField? FieldByName(string name) => _byName.GetValueOrDefault(name);
    public SprotoField? FieldByTag(int tag) => _byTag.GetValueOrDefault(tag);
}

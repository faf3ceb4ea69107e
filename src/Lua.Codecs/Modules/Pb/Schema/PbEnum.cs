namespace Lua.Modules.Pb.Schema;

/// <summary>An enum type: names and numbers both ways (the first name wins for an aliased number).</summary>
public sealed class PbEnum(string fullName, string baseName)
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byNumber = [];

    public string FullName { get; } = fullName;
    public string BaseName { get; } = baseName;
    /// <summary>The first declared value: the enum's default.</summary>
    public int DefaultNumber { get; private set; }

    internal void Add(string name, int number)
    {
        if (_byName.Count == 0) DefaultNumber = number;
        _byName[name] = number;
        _byNumber.TryAdd(number, name);
    }

    public bool TryGetNumber(string name, out int number) => _byName.TryGetValue(name, out number);
    public string? NameOf(int number) => _byNumber.GetValueOrDefault(number);
}

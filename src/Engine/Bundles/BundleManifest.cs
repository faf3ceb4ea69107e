using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of every bundle with its content hash and direct dependencies, read from the asset "AssetBundleManifest"
/// of the manifest bundle. A dependency cycle or a dependency that is not listed makes the manifest unreadable.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The asset name under which the manifest bundle holds the manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] _names;
    private readonly Dictionary<string, (string Hash, string[] Direct)> _bundles;
    // Full dependency lists, each walked the first time it is asked for: a long chain would square in size if all were kept.
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    private BundleManifest(string[] names, Dictionary<string, (string, string[])> bundles)
    {
        Name = AssetName;
        _names = names;
        _bundles = bundles;
    }

    /// <summary>Every bundle name in manifest order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>The bundle's own dependencies; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => _bundles.TryGetValue(bundle, out var b) ? (string[])b.Direct.Clone() : [];

    /// <summary>Direct and indirect dependencies, each once, a dependency's own dependencies before it; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        if (!_bundles.ContainsKey(bundle)) return [];
        if (!_all.TryGetValue(bundle, out var all)) _all[bundle] = all = Walk(bundle);
        return (string[])all.Clone();
    }

    /// <summary>The bundle's content hash (32 hexadecimal digits), or "" for an unknown bundle.</summary>
    public string GetAssetBundleHash(string bundle) => _bundles.TryGetValue(bundle, out var b) ? b.Hash : "";

    /// <summary>The manifest's JSON text: {"bundles":[{"name","hash","dependencies":[...]}]} in order.</summary>
    public static byte[] Write(IEnumerable<(string Name, string Hash, IReadOnlyList<string> Dependencies)> bundles)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach (var (name, hash, deps) in bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("hash", hash);
                json.WriteStartArray("dependencies");
                foreach (var d in deps) json.WriteStringValue(d);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads a manifest; throws <see cref="BundleFormatException"/> on malformed JSON, unknown dependencies or a cycle.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        var names = new List<string>();
        var bundles = new Dictionary<string, (string, string[])>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? throw new BundleFormatException("manifest: bundle without a name");
                var hash = b.TryGetProperty("hash", out var h) ? h.GetString() ?? "" : "";
                var deps = b.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
                if (!bundles.TryAdd(name, (hash, deps))) throw new BundleFormatException($"manifest: bundle {name} is listed twice");
                names.Add(name);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new BundleFormatException($"manifest is not readable: {e.Message}");
        }
        foreach (var (name, (_, deps)) in bundles)
            foreach (var d in deps)
                if (!bundles.ContainsKey(d)) throw new BundleFormatException($"manifest: {name} depends on {d}, which is not listed");
        if (DependencyCycle.Find(names, n => bundles[n].Item2) is { } cycle) throw new BundleFormatException($"manifest: dependency cycle {string.Join(" -> ", cycle)}");
        return new BundleManifest([.. names], bundles);
    }

    // Depth first without recursion, so that a chain of any length fits the stack.
    private string[] Walk(string root)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { root };
        var pending = new Stack<(string Name, int Next)>();
        pending.Push((root, 0));
        while (pending.TryPop(out var top))
        {
            var direct = _bundles[top.Name].Direct;
            var next = top.Next;
            while (next < direct.Length && !seen.Add(direct[next])) next++;
            if (next < direct.Length)
            {
                pending.Push((top.Name, next + 1));
                pending.Push((direct[next], 0));
            }
            else if (pending.Count > 0) order.Add(top.Name);
        }
        return [.. order];
    }
}

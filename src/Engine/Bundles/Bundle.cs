namespace Engine;

/// <summary>
/// A loaded ".cab" bundle: named assets of several kinds, decoded on first load and kept until the bundle is unloaded.
/// Scene bundles make their scenes available to <see cref="SceneManager"/> while they are loaded.
/// </summary>
public sealed class Bundle : EngineObject
{
    // Loaded bundles by name, in load order (the last wins a lookup), and all of them in load order: a bundle knows
    // its node, so unloading one costs the same however many are loaded.
    private sealed class State
    {
        public readonly Dictionary<string, List<Bundle>> LoadedByName = new(StringComparer.Ordinal);
        public readonly LinkedList<Bundle> Loaded = [];
    }

    private static Dictionary<string, List<Bundle>> LoadedByName => EngineContext.Current.Get<State>().LoadedByName;
    private static LinkedList<Bundle> Loaded => EngineContext.Current.Get<State>().Loaded;
    private LinkedListNode<Bundle>? _node;

    private readonly BundleData _data;
    private readonly EngineObject?[] _assets;
    private readonly bool[] _decoded;

    private Bundle(BundleData data)
    {
        _data = data;
        _assets = new EngineObject?[data.Entries.Count];
        _decoded = new bool[data.Entries.Count];
        Name = data.Name;
    }

    /// <summary>The content hash the manifest lists for this bundle.</summary>
    public string Hash => _data.Hash;
    public bool IsLoaded { get; private set; } = true;
    public IReadOnlyList<BundleEntry> Entries => _data.Entries;

    /// <summary>The loaded bundle that calls itself <paramref name="name"/> (the last one loaded, if several), or null.</summary>
    public static Bundle? GetLoaded(string name) => LoadedByName.TryGetValue(name, out var named) ? named[^1] : null;

    /// <summary>Loaded bundles in load order.</summary>
    public static IReadOnlyCollection<Bundle> AllLoaded => Loaded;

    /// <summary>Unloads every loaded bundle (a host starting over uses this).</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in Loaded.ToArray()) b.Unload(unloadAllLoadedObjects);
    }

    /// <summary>A bundle over a file's bytes, or null (with the reason logged) when they are not a readable bundle.</summary>
    public static Bundle? LoadFromMemory(byte[] bytes)
    {
        try { return Open(BundleData.Parse(bytes)); }
        catch (BundleFormatException e)
        {
            Logger.LogError($"Bundle: cannot load bundle from memory: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a bundle synchronously from a path or file:// / jar:file:// URL; null (with the reason logged) on failure.</summary>
    public static Bundle? LoadFromFile(string location)
    {
        try { return Open(BundleData.Parse(ContentLocation.ReadAllBytes(location))); }
        catch (Exception e) when (ContentLocation.IsReadFailure(e))
        {
            Logger.LogError($"Bundle: cannot load {location}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a bundle off the main thread; wait on the request, then take its <see cref="BundleLoadRequest.Bundle"/>.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string location) => new(location, null);

    internal static Bundle Open(BundleData data)
    {
        MainThread.Assert();
        var bundle = new Bundle(data);
        if (!LoadedByName.TryGetValue(data.Name, out var named)) LoadedByName[data.Name] = named = [];
        named.Add(bundle);
        bundle._node = Loaded.AddLast(bundle);
        if (data.Entries.Any(e => e.Kind == AssetKind.Scene)) BundleSceneSource.Attach();
        return bundle;
    }

    public bool Contains(string assetName) => _data.Find(assetName, typeof(EngineObject)) >= 0;

    public string[] GetAllAssetNames() => _data.Entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>Names of the scenes this bundle carries.</summary>
    public string[] GetAllSceneNames() => _data.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    // Inlined so that callers with a known asset type skip the shared generic code's type lookups.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)Load(name, AssetFilter<T>.Accepts);

    /// <summary>The asset of that name whose type is <paramref name="type"/> or derives from it (names match exactly first, then ignoring case); null when absent.</summary>
    public EngineObject? LoadAsset(string name, Type type) => Load(name, AssetKinds.Filter(type));

    private EngineObject? Load(string name, bool[] accepts)
    {
        MainThread.Assert();
        if (!IsLoaded)
        {
            Logger.LogError($"Bundle: {Name} is unloaded; cannot load {name}");
            return null;
        }
        var index = _data.Find(name, accepts);
        if (index < 0) return null;
        var asset = _assets[index];
        if (asset is null && !_decoded[index])
        {
            _assets[index] = asset = AssetDecoder.Decode(this, _data, index);
            _decoded[index] = true;
        }
        return asset;
    }

    /// <summary>The stored bytes of an asset of that name and type without making an asset object (scripts read this way once), or null.</summary>
    public ReadOnlyMemory<byte>? ReadAssetBytes(string name, Type type)
    {
        var index = IsLoaded ? _data.Find(name, type) : -1;
        return index < 0 ? (ReadOnlyMemory<byte>?)null : _data.Read(index);
    }

    public AssetLoadRequest LoadAssetAsync(string name, Type type) => new(this, name, type);

    /// <summary>The raw JSON of a scene this bundle carries, or null.</summary>
    internal ReadOnlyMemory<byte>? ReadScene(string sceneName)
    {
        var index = IsLoaded ? _data.Find(sceneName, AssetKind.Scene) : -1;
        return index < 0 ? (ReadOnlyMemory<byte>?)null : _data.Read(index);
    }

    internal override void DestroyNow()
    {
        Unload(false);
        MarkDestroyed();
    }

    /// <summary>Frees the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys every asset loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        MainThread.Assert();
        if (!IsLoaded) return;
        IsLoaded = false;
        Loaded.Remove(_node!);
        _node = null;
        var named = LoadedByName[_data.Name];
        named.RemoveAt(named.LastIndexOf(this));
        if (named.Count == 0) LoadedByName.Remove(_data.Name);
        if (unloadAllLoadedObjects)
            foreach (var asset in _assets)
                if (asset != null) DestroyImmediate(asset);
        Array.Clear(_assets);
        Array.Clear(_decoded);
    }
}

/*
 * Typed front doors to the bundle loader, in two paths. The callback overloads go through
 * LoadAsset, which queues the request under its bundle and answers later with an array in the
 * order of the names; if the bundle or an asset fails to load, the callback does not run. The
 * NoAnsys methods go through LoadAssetNoAnsy, which loads bundle and asset before it returns. Both
 * paths share the table of loaded bundles and its reference counts.
 */
using Engine;
using Lua;

namespace morvik;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The queue appends the bundle extension itself, so abName comes without it; a single name
    /// still arrives as an array of one.
    /// </summary>
    public void LoadPrefab(string abName, string assetName, Action<EngineObject?[]> func) => LoadAsset<Template>(abName, [assetName], func);

    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject?[]> func) => LoadAsset<Template>(abName, assetNames, func);

    public void LoadPrefab(string abName, string assetName, LuaFunction func) => LoadAsset<Template>(abName, [assetName], null, func);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Template>(abName, assetNames, null, func);

    /// <summary>
    /// The function receives the array first and arg second; both script references are disposed
    /// once the call returns, so a caller must not reuse them.
    /// </summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction func, LuaTable arg) => LoadAsset<Template>(abName, assetNames, null, func, arg);

    public void LoadAudioClip(string abName, string[] assetNames, LuaFunction func) => LoadAsset<AudioClip>(abName, assetNames, null, func);

    public void LoadAudioClip(string abName, string assetName, Action<EngineObject?[]> func) => LoadAsset<AudioClip>(abName, [assetName], func);

    public void LoadSprite(string abName, string assetName, Action<EngineObject?[]> func) => LoadAsset<Sprite>(abName, [assetName], func);

    public void LoadSprites(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Sprite>(abName, assetNames, null, func);

    public Texture? LoadTextureNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<Texture>(dbName, assetName);
    public Sprite? LoadSpriteNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<Sprite>(dbName, assetName);
    public AudioClip? LoadAudioNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<AudioClip>(dbName, assetName);
    public Template? LoadPrefabNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<Template>(dbName, assetName);
    public Material? LoadMaterialNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<Material>(dbName, assetName);
    public TextAsset? LoadTextAssetNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<TextAsset>(dbName, assetName);
    public Font? LoadFontAssetNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<Font>(dbName, assetName);
    public Texture2D? LoadTexture2DNoAnsys(string dbName, string assetName) => LoadAssetNoAnsy<Texture2D>(dbName, assetName);

    /// <summary>Loads an asset at once from a bundle loaded synchronously with its dependencies; a missing bundle file raises its I/O error.</summary>
    public T? LoadAssetNoAnsy<T>(string abName, string assetName) where T : EngineObject
    {
        abName = abName.ToLowerInvariant();
        assetName = assetName.ToLowerInvariant();
        // Checked before the extension is added, since afterwards an empty name would pass for a
        // file name.
        if (abName.Length == 0)
        {
            LogLoadFailure(abName, assetName);
            return null;
        }
        // Unlike the queued path, a name that already ends with the extension is accepted and not
        // extended twice.
        if (!abName.EndsWith(Cfg.ExtName, StringComparison.Ordinal)) abName += Cfg.ExtName;
        // Dependencies load first; a bundle already in the table is reused and gains a reference.
        var bundle = LoadBundle(abName);
        if (bundle == null)
        {
            LogLoadFailure(abName, assetName);
            return null;
        }
        return bundle.LoadAsset<T>(assetName);
    }

    private static void LogLoadFailure(string abName, string assetName) =>
        Logger.LogError("ResourceManager: 加载资源失败 abName:" + abName + " assetName:" + assetName);
}

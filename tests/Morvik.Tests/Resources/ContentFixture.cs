/*
 * Builds the bundles that the resource tests load and steps a headless host so that loads can
 * finish. The constructor sets up the log and the paths, writes the bundles and their manifest,
 * and only then creates the ResourceManager. Tests call LoadManifest before loads that rely on
 * dependencies, then RunUntil or Settle to advance frames. Log sinks, platform paths and loaded
 * bundles are static, so two live fixtures would disturb each other.
 */
using System.Text;
using Engine;
using morvik;

namespace Morvik.Tests.Resources;

/// <summary>
/// A headless host with a resource folder of small bundles: ui/main.cab (templates btn and panel, sprite icon) depending on
/// ui/common.cab, which depends on base/shared.cab; sound/sfx.cab (a clip); other/b.cab depending on ui/common.cab; the manifest bundle.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly CapturingLogSink Log = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morvik-res-" + Guid.NewGuid().ToString("N"));
    public readonly string Folder;
    public readonly ResourceManager Manager;

    public ContentFixture()
    {
        Logger.Enabled = true;
        Logger.SetSinks(Log);
        // Must come before the first Write, which builds its paths on Folder.
        Folder = ContentPaths.Use(_root);
        Directory.CreateDirectory(Folder);
        Write("base/shared.cab", Bundle("base/shared.cab", ("shared", AssetKind.Text, "s")));
        // The 16 by 16 sprite lies inside the 32 by 32 image that Bundle generates for the atlas.
        Write("ui/common.cab", Bundle("ui/common.cab", ("atlas", AssetKind.Texture, ""), ("icon", AssetKind.Sprite, """{"texture": "atlas", "rect": [0, 0, 16, 16]}""")));
        Write("ui/main.cab", Bundle("ui/main.cab", ("btn", AssetKind.Template, """{"name": "Btn"}"""), ("panel", AssetKind.Template, """{"name": "Panel", "children": [{"name": "Inner"}]}""")));
        Write("sound/sfx.cab", Bundle("sound/sfx.cab", ("click", AssetKind.AudioClip, "RIFF\0\0\0\0WAVEfmt ")));
        Write("other/b.cab", Bundle("other/b.cab", ("b", AssetKind.Text, "b")));
        Write("needs/dep.cab", Bundle("needs/dep.cab", ("n", AssetKind.Text, "n")));
        // Each entry lists direct dependencies only. missing/gone.cab is listed but has no file,
        // so needs/dep.cab fails until a test writes it.
        Write("StreamingAssets", Bundle("StreamingAssets", (BundleManifest.AssetName, AssetKind.Manifest, Encoding.UTF8.GetString(BundleManifest.Write([
            ("ui/main.cab", "", ["ui/common.cab"]),
            ("ui/common.cab", "", ["base/shared.cab"]),
            ("base/shared.cab", "", []),
            ("sound/sfx.cab", "", []),
            ("other/b.cab", "", ["ui/common.cab"]),
            ("missing/gone.cab", "", []),
            ("needs/dep.cab", "", ["missing/gone.cab"]),
        ])))));
        var generator = new GameObject("AppGenerator");
        // The manager has to survive scene loads, because its own routines report their progress
        // and completion.
        generator.MarkPersistent();
        Manager = generator.AddComponent<ResourceManager>();
    }

    public void Write(string relative, byte[] bytes)
    {
        // An existing file is overwritten, which lets a test swap in a changed or damaged bundle.
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Loads the manifest and steps until it has arrived.</summary>
    public void LoadManifest()
    {
        var done = false;
        Manager.LoadManifest(Cfg.AssetDir, () => done = true);
        RunUntil(() => done);
    }

    /// <summary>
    /// The limit is real time, since file reads do not follow the frame clock. Running out of it
    /// fails the test.
    /// </summary>
    public void RunUntil(Func<bool> condition) => Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(10)), "timed out");

    /// <summary>Steps a few frames with time for file reads, for checks that something does not happen.</summary>
    public void Settle() => Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));

    public AssetBundleInfo? Info(string name) => Manager.GetLoadedAssetBundle(name);

    /// <summary>
    /// Null means not cached, which differs from 0: a bundle first loaded by a synchronous call is
    /// cached with a count of 0.
    /// </summary>
    public int? Count(string name) => Info(name)?.mReferencedCount;

    public static byte[] Bundle(string name, params (string Name, AssetKind Kind, string Data)[] entries)
    {
        var w = new BundleWriter(name);
        // Texture entries ignore their Data text and get a generated image; other kinds store the
        // text as UTF-8.
        foreach (var (n, k, d) in entries) w.Add(n, k, k == AssetKind.Texture ? Png(32, 32) : Encoding.UTF8.GetBytes(d));
        return w.ToArray();
    }

    private static byte[] Png(int width, int height) => Morvik.Testing.PngHeader.Create(width, height);

    public void Dispose()
    {
        // The type needs its namespace because the Bundle method here hides it. Bundles left
        // loaded would show up in the next test's AllLoaded.
        Engine.Bundle.UnloadAll(true);
        Host.Dispose();
        Directory.Delete(_root, true);
    }
}

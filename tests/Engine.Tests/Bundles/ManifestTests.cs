/*
 * Tests the bundle manifest: BundleManifest.Write produces the bytes, Parse validates them, and
 * the result answers questions about dependencies and hashes. The dependency graphs include a
 * diamond, a very long chain, cycles and broken references.
 */
namespace Engine.Tests.Bundles;

public sealed class ManifestTests
{
    /// <summary>
    /// Gives each bundle the made-up hash "h-" plus its name, so a test can predict it.
    /// </summary>
    private static byte[] Manifest(params (string Name, string[] Deps)[] bundles) =>
        BundleManifest.Write(bundles.Select(b => (b.Name, "h-" + b.Name, (IReadOnlyList<string>)b.Deps)));

    [Fact]
    public void All_dependencies_list_each_bundle_once_with_its_own_dependencies_first()
    {
        var m = BundleManifest.Parse(Manifest(("a.cab", ["b.cab", "c.cab"]), ("b.cab", ["d.cab"]), ("c.cab", ["d.cab"]), ("d.cab", [])));
        Assert.Equal(["a.cab", "b.cab", "c.cab", "d.cab"], m.GetAllAssetBundles());
        // The walk goes from a.cab to b.cab, whose dependency d.cab is listed first, then b.cab
        // itself. c.cab follows without repeating d.cab. The bundle asked about is not part of its
        // own list.
        Assert.Equal(["d.cab", "b.cab", "c.cab"], m.GetAllDependencies("a.cab"));
        Assert.Equal(["b.cab", "c.cab"], m.GetDirectDependencies("a.cab"));
        Assert.Empty(m.GetAllDependencies("unknown.cab"));
        Assert.Equal("h-b.cab", m.GetAssetBundleHash("b.cab"));
    }

    [Fact]
    public void A_long_chain_is_read_and_walked_to_its_end()
    {
        // Each bundle depends on the one before it, so the graph is 20,000 links deep. A reader or
        // walk that recursed once per link would risk overflowing the stack.
        const int length = 20_000;
        var m = BundleManifest.Parse(Manifest([.. Enumerable.Range(0, length).Select(i => ($"b{i}", i == 0 ? Array.Empty<string>() : [$"b{i - 1}"]))]));
        var all = m.GetAllDependencies($"b{length - 1}");
        Assert.Equal(Enumerable.Range(0, length - 1).Select(i => $"b{i}"), all);
        // The returned array belongs to the caller: overwriting an element must not show up in the
        // next answer.
        all[0] = "changed";
        Assert.Equal("b0", m.GetAllDependencies($"b{length - 1}")[0]);
        Assert.Equal(["b0"], m.GetAllDependencies("b1"));
    }

    /// <summary>
    /// A cycle message spells out the path and ends on the bundle it began with. The last row is
    /// JSON cut off in the middle, which must surface as the same exception type as the logical
    /// errors.
    /// </summary>
    public static TheoryData<byte[], string> BadManifests => new()
    {
        { Manifest(("a.cab", ["b.cab"]), ("b.cab", ["c.cab"]), ("c.cab", ["a.cab"])), "cycle a.cab -> b.cab -> c.cab -> a.cab" },
        { Manifest(("a.cab", ["a.cab"])), "cycle a.cab -> a.cab" },
        { Manifest(("a.cab", ["gone.cab"])), "gone.cab, which is not listed" },
        { Manifest(("a.cab", []), ("a.cab", [])), "listed twice" },
        { TestContent.Utf8("{\"bundles\": [ {\"name\": "), "not readable" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Bad_manifests_are_refused_with_the_reason(byte[] json, string reason) =>
        Assert.Contains(reason, Assert.Throws<BundleFormatException>(() => BundleManifest.Parse(json)).Message);
}

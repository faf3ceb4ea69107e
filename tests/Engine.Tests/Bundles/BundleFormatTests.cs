/*
 * Exercises the binary bundle format by building bundles in memory with TestContent.Bundle and
 * reading them back through Bundle.LoadFromMemory. The refusal tests patch a good bundle at fixed
 * offsets and expect a null bundle plus one logged error that gives the reason. The remaining
 * tests follow loaded bundles through the shared registry behind Bundle.GetLoaded and
 * Bundle.AllLoaded. xUnit makes a new instance of the class for each test, so each gets its own
 * host and log sink, and Dispose empties the registry before the host goes.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Bundles;

public sealed class BundleFormatTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = TestContent.CaptureLog();

    public void Dispose()
    {
        // Unloading comes first, while the engine that holds the bundles still exists. Passing
        // true also destroys the assets loaded from them.
        Bundle.UnloadAll(true);
        _host.Dispose();
    }

    [Fact]
    public void Entries_round_trip_with_their_kinds_and_lookup_prefers_exact_case()
    {
        // 50 repeats of 18 characters give 900 highly repetitive characters, enough for the writer
        // to choose Deflate, which the compression check below relies on.
        var text = string.Concat(Enumerable.Repeat("compressible text ", 50));
        var bytes = TestContent.Bundle("ui/main.cab",
            ("Readme", AssetKind.Text, text),
            ("readme", AssetKind.Bytes, new byte[] { 1, 2, 3 }),
            ("atlas", AssetKind.Texture, TestContent.Png(64, 32)));
        var bundle = Bundle.LoadFromMemory(bytes)!;

        Assert.Equal("ui/main.cab", bundle.Name);
        Assert.Equal(EntryCompression.Deflate, bundle.Entries[0].Compression);
        Assert.Equal(text, bundle.LoadAsset<TextAsset>("Readme")!.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("readme")!.Bytes.ToArray());
        // README matches neither entry exactly, so the lookup falls back to ignoring case and
        // takes the earlier of the two, Readme. Assert.Same also pins that repeated loads hand
        // back one shared instance.
        Assert.Same(bundle.LoadAsset<TextAsset>("README"), bundle.LoadAsset<TextAsset>("Readme"));
        var atlas = bundle.LoadAsset<Texture>("ATLAS")!;
        Assert.Equal((64, 32), (atlas.Width, atlas.Height));
        // The entry exists but holds a Texture, so asking for a Sprite gives null, just like a
        // missing name, and does not throw.
        Assert.Null(bundle.LoadAsset<Sprite>("atlas"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        Assert.Same(bundle, Bundle.GetLoaded("ui/main.cab"));
        // Writing the same entries again must give identical bytes. A timestamp or an unstable
        // order in the writer would break this, and with it any comparison by content hash.
        Assert.Equal(bytes, TestContent.Bundle("ui/main.cab",
            ("Readme", AssetKind.Text, text), ("readme", AssetKind.Bytes, new byte[] { 1, 2, 3 }), ("atlas", AssetKind.Texture, TestContent.Png(64, 32))));
    }

    /// <summary>
    /// Each row holds a label, a function that damages a good bundle, and text the error must
    /// contain. The patched offsets follow the header layout: a 16-bit version at byte 4 and a
    /// 32-bit table length at byte 12, both little-endian. A change to that layout has to be
    /// repeated here.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadBytes => new()
    {
        { "empty", _ => [], "not a bundle" },
        { "not a bundle", _ => TestContent.Utf8("PK\u0003\u0004 something else entirely"), "not a bundle" },
        { "header only", b => b[..20], "truncated" },
        { "cut in the data", b => b[..^3], "content hash" },
        { "flipped data byte", b => { var c = (byte[])b.Clone(); c[^5] ^= 0x40; return c; }, "content hash" },
        { "newer version", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), 9); return c; }, "version 9" },
        { "version zero", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), 0); return c; }, "version 0" },
        { "table longer than file", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(12), 1 << 30); return c; }, "truncated" },
    };

    /// <summary>
    /// The label is there to tell the cases apart in the test results; the body ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_give_no_bundle_and_one_clear_error(string _, Func<byte[], byte[]> damage, string reason)
    {
        var good = TestContent.Bundle("a.cab", ("x", AssetKind.Text, string.Concat(Enumerable.Repeat("abc", 40))));
        Assert.Null(Bundle.LoadFromMemory(damage(good)));
        // Assert.Single fails on no error as well as on two, so a refusal that logs at several
        // levels of the loader would be caught.
        var error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_table_entry_pointing_outside_the_data_is_refused_even_with_a_matching_hash()
    {
        var bytes = TestContent.Bundle("a.cab", ("x", AssetKind.Bytes, new byte[] { 1, 2, 3 }));
        // the last row's length field: make it claim more bytes than exist, then re-seal the hash
        var tableEnd = BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        // The last table row ends in two 64-bit lengths. Both are set to 1000, though the entry
        // has 3 bytes of data, so the row points past the end of the bundle.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(tableEnd - 16), 1000);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(tableEnd - 8), 1000);
        // Bytes 16 to 31 of the header hold the hash of everything after the header. It has to be
        // recomputed last, after the patches; otherwise the bundle could be refused for its
        // content hash and the range check would go untested.
        System.IO.Hashing.XxHash128.Hash(bytes.AsSpan(BundleFormat.HeaderSize), bytes.AsSpan(16, 16));

        Assert.Null(Bundle.LoadFromMemory(bytes));
        Assert.Contains("outside", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void A_compressed_entry_claiming_an_impossible_size_is_refused_before_anything_is_allocated()
    {
        // 4000 equal letters compress very well, so the stored data is far smaller than the text,
        // and the row's last field, the unpacked size, can be falsified on its own.
        var bytes = TestContent.Bundle("a.cab", ("x", AssetKind.Text, new string('a', 4000)));
        var tableEnd = BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        // 1L << 30 is 1073741824, the number the error message must quote. The stored length stays
        // true, so the claimed size is the one thing wrong with the row.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(tableEnd - 8), 1L << 30);
        System.IO.Hashing.XxHash128.Hash(bytes.AsSpan(BundleFormat.HeaderSize), bytes.AsSpan(16, 16));

        Assert.Null(Bundle.LoadFromMemory(bytes));
        Assert.Contains("claims 1073741824 bytes", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Thorough_unload_destroys_loaded_assets_and_plain_unload_keeps_them()
    {
        var bytes = TestContent.Bundle("a.cab", ("t", AssetKind.Text, "hello"));
        var first = Bundle.LoadFromMemory(bytes)!;
        var kept = first.LoadAsset<TextAsset>("t")!;
        first.Unload(false);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Null(Bundle.GetLoaded("a.cab"));
        // After a plain unload the bundle object can still be called but answers null, even for an
        // asset it handed out earlier that is still alive.
        Assert.Null(first.LoadAsset<TextAsset>("t"));

        var second = Bundle.LoadFromMemory(bytes)!;
        var dropped = second.LoadAsset<TextAsset>("t")!;
        second.Unload(true);
        Assert.False(EngineObject.IsAlive(dropped));
        // Loading the same bytes again builds new assets; the one kept from the first bundle is
        // not picked up again.
        Assert.NotSame(kept, dropped);
    }

    [Fact]
    public void Bundles_of_one_name_answer_lookups_latest_first_as_they_unload_in_any_order()
    {
        var bytes = TestContent.Bundle("a.cab", ("t", AssetKind.Text, "hello"));
        // The load order matters here: a.cab, b.cab, then a.cab twice more. Bundles of one name
        // coexist, and the latest one answers for the name.
        var (first, other, second, third) = (Bundle.LoadFromMemory(bytes)!, Bundle.LoadFromMemory(TestContent.Bundle("b.cab"))!,
            Bundle.LoadFromMemory(bytes)!, Bundle.LoadFromMemory(bytes)!);
        Assert.Same(third, Bundle.GetLoaded("a.cab"));
        // Removing the middle one of the three must leave the latest in charge.
        second.Unload(false);
        Assert.Same(third, Bundle.GetLoaded("a.cab"));
        third.Unload(false);
        // With second already gone, the name falls back past it to first. A registry that
        // remembered just the previous holder would return an unloaded bundle here.
        Assert.Same(first, Bundle.GetLoaded("a.cab"));
        Assert.Equal([first, other], Bundle.AllLoaded);
        first.Unload(false);
        // The repeated unload must do nothing. The checks after it show that b.cab is still
        // registered and listed.
        first.Unload(false);
        Assert.Null(Bundle.GetLoaded("a.cab"));
        Assert.Same(other, Bundle.GetLoaded("b.cab"));
        Assert.Equal([other], Bundle.AllLoaded);
    }
}

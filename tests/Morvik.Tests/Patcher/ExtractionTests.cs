/*
 * Covers the first stage of startup, where the packaged game is copied into the data folder and
 * checked against its manifest. Tests install a package into temporary folders, start a patcher
 * run, step its frames until it is ready or halted, and compare the two trees. The folders outlive
 * a run, so a second run in the same test acts as a restart. The version file in the data folder
 * marks a finished extraction: a failed one must leave it absent, so that the next start tries
 * again.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Patcher;

public sealed class ExtractionTests : IDisposable
{
    private readonly PatcherFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// Three entries; with files.txt, v.ini and the .extracted-from record a complete data folder
    /// holds six files. The version goes into two of the texts, so packages of different versions
    /// differ in content.
    /// </summary>
    private static ContentFolder Content(string version) => new ContentFolder(version)
        .Add("lua/lua_core.cab", "core " + version)
        .Add("ui/main.cab", new byte[3000])
        .Add("StreamingAssets", "manifest " + version);

    private static void AssertExtracted(string data, string packaged)
    {
        // Enumerating the package itself includes files.txt and v.ini, so those have to be copied
        // too. Names are compared before bytes, so stale or missing files fail as a list
        // difference.
        var expected = Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(packaged, f)).Order().ToList();
        // The folder also records which package it came from.
        var actual = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).Where(f => f != ".extracted-from").Order().ToList();
        Assert.Equal(expected, actual);
        foreach (var name in expected)
            Assert.Equal(File.ReadAllBytes(Path.Combine(packaged, name)), File.ReadAllBytes(Path.Combine(data, name)));
    }

    [Fact]
    public void First_start_extracts_everything_with_progress_then_decides()
    {
        var content = Content("1.0.0");
        var lines = content.Manifest().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The blank line goes between the first and second entries, so the copy has to carry on
        // past it.
        _folders.Install(content, lines[0] + "\n\n" + lines[1] + "\n" + lines[2] + "\n");
        using var run = new PatcherRun(_folders).Start();
        var progress = new List<float>();
        Assert.True(run.Host.RunUntilReal(() =>
        {
            // Only changes are recorded, since many frames can pass with the same value.
            if (progress.Count == 0 || progress[^1] != run.Game.mPercent) progress.Add(run.Game.mPercent);
            return run.Ready;
        }, TimeSpan.FromSeconds(15)));

        AssertExtracted(run.Data, _folders.Packaged);
        // four lines, one blank: the blank is skipped but still counted in the total; the bar only grows
        Assert.Equal(0.375f, progress[^1]);
        Assert.Equal(progress.Order(), progress);
        // Each of the four counted lines is worth 0.125 and three files are copied, which ends at
        // 0.375. A frame may finish several files, so values may be skipped but nothing in between
        // may appear.
        Assert.All(progress, p => Assert.Contains(p, new[] { 0f, 0.125f, 0.25f, 0.375f }));
        Assert.Equal("游戏配置中 此过程不消耗网络流量", run.Game.mWord);
        Assert.Equal("1.0.0", Util.mVersion);
        Assert.False(Util.mIsCheck);
    }

    [Fact]
    public void Many_files_are_copied_off_the_frame_and_all_arrive()
    {
        var content = Content("1.0.0");
        for (var i = 0; i < 300; i++) content.Add($"data/f{i}.txt", "file " + i);
        _folders.Install(content);
        using var run = new PatcherRun(_folders).Start();
        Assert.True(run.RunToEnd());
        // RunToEnd is also true for a run that halted, so readiness needs its own check.
        Assert.True(run.Ready);
        AssertExtracted(run.Data, _folders.Packaged);
    }

    [Fact]
    public void A_package_rebuilt_under_the_same_version_is_extracted_again_once()
    {
        _folders.Install(Content("1.0.0"));
        using (var first = new PatcherRun(_folders).Start()) Assert.True(first.RunToEnd());
        // Adding an existing name replaces that entry, so this package differs from the first in
        // one file while its version stays the same. A version comparison alone would miss it.
        _folders.Install(Content("1.0.0").Add("lua/lua_core.cab", "core rebuilt"));
        using (var rebuilt = new PatcherRun(_folders).Start())
        {
            Assert.True(rebuilt.RunToEnd());
            Assert.True(rebuilt.Log.Contains("the packaged game changed since it was extracted"));
            Assert.Equal("core rebuilt", File.ReadAllText(rebuilt.Data + "lua/lua_core.cab"));
        }
        using var again = new PatcherRun(_folders).Start();
        Assert.True(again.RunToEnd());
        // The rebuilt run must have updated its record of the package, or each later start would
        // extract again.
        Assert.False(again.Log.Contains("extracting it again"));
    }

    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.9.9", "2.0.0", true)]
    [InlineData("1.0.1", "1.0.1", false)]
    [InlineData("1.0.2", "1.0.1", false)]
    public void Packaged_version_newer_than_local_re_extracts(string local, string packaged, bool extracts)
    {
        _folders.Install(Content(local));
        using (var first = new PatcherRun(_folders).Start()) Assert.True(first.RunToEnd());
        // This run is built only to learn the data path and is not started.
        var data = new PatcherRun(_folders).Data;
        // The extra file is in no package, so it tells the outcomes apart: a re-extraction clears
        // the folder and removes it, while a kept folder still has it.
        File.WriteAllText(data + "downloaded.cab", "from an earlier update");

        _folders.Install(Content(packaged));
        using var run = new PatcherRun(_folders).Start();
        Assert.True(run.RunToEnd());
        if (extracts) AssertExtracted(data, _folders.Packaged);
        else Assert.Equal("core " + local, File.ReadAllText(data + "lua/lua_core.cab"));
        Assert.Equal(!extracts, File.Exists(data + "downloaded.cab"));
        // The reported version follows the folder's content: the package's after a re-extraction,
        // otherwise the local one, even when the package is older.
        Assert.Equal(extracts ? packaged : local, Util.mVersion);
    }

    [Theory]
    [InlineData("crlf")]
    [InlineData("duplicates and blanks")]
    [InlineData("upper-case digests")]
    public void Manifest_variants_extract_the_same_tree(string variant)
    {
        var content = Content("1.0.0");
        var manifest = content.Manifest();
        // Upper-casing the text also changes the names, so these are put back and only the digests
        // stay upper-case. The duplicate variant lists the first entry twice, with empty and
        // space-only lines around it.
        manifest = variant switch
        {
            "crlf" => manifest.Replace("\n", "\r\n"),
            "duplicates and blanks" => "\n\n" + manifest.Split('\n')[0] + "\n  \n" + manifest + "\n\n",
            _ => manifest.ToUpperInvariant().Replace("LUA/LUA_CORE.CAB", "lua/lua_core.cab").Replace("UI/MAIN.CAB", "ui/main.cab").Replace("STREAMINGASSETS", "StreamingAssets"),
        };
        _folders.Install(content, manifest);
        using var run = new PatcherRun(_folders).Start();
        Assert.True(run.RunToEnd());
        Assert.Null(run.HaltReason);
        AssertExtracted(run.Data, _folders.Packaged);
        Assert.Empty(run.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Faults in the manifest itself name files.txt, while faults in copying or comparing name the
    /// entry. The 32-digit digests pass the format check, so those cases reach the later steps.
    /// </summary>
    [Theory]
    [InlineData("", "lists no file", "files.txt")]
    [InlineData("lua/lua_core.cab\n", "has no 32-digit MD5", "files.txt")]
    [InlineData("lua/lua_core.cab|d\n", "has no 32-digit MD5", "files.txt")]
    [InlineData("lua/lua_core.cab|00000000000000000000000000000000\n", "differs from the manifest", "lua/lua_core.cab")]
    [InlineData("lua/missing.cab|00000000000000000000000000000000\n", "cannot copy", "lua/missing.cab")]
    [InlineData("../escape.txt|00000000000000000000000000000000\n", "does not name a file inside", "files.txt")]
    public void A_packaged_copy_that_does_not_match_its_manifest_halts_naming_the_file(string manifest, string logged, string file)
    {
        _folders.Install(Content("1.0.0"), manifest);
        using var run = new PatcherRun(_folders).Start();
        Assert.True(run.RunToEnd());
        Assert.False(run.Ready);
        Assert.Contains(logged, string.Join("\n", run.Log.Messages(LogLevel.Error)));
        Assert.EndsWith("/" + file, run.HaltReason);
        // Other errors may be logged beside it, but the halt itself is announced exactly once.
        Assert.Single(run.Log.Messages(LogLevel.Error), m => m.Contains("startup halted:") && m.Contains("reinstall the game"));
        Assert.False(File.Exists(run.Data + "v.ini"));
    }

    [Fact]
    public void A_crash_at_any_frame_of_extraction_is_repaired_by_the_next_start()
    {
        _folders.Install(Content("1.0.0"));
        int frames;
        using (var full = new PatcherRun(_folders).Start())
        {
            // Frames up to readiness in an undisturbed run give the range of crash points tried
            // below.
            frames = 0;
            while (!full.Ready) { full.Host.Step(); frames++; }
        }
        for (var crashAfter = 0; crashAfter <= frames; crashAfter++)
        {
            using (var crashed = new PatcherRun(_folders).Start())
            {
                // Disposing the run after this many frames stands for the crash; zero means before
                // the first frame.
                crashed.Host.RunFrames(crashAfter);
                // If the version file exists at the crash, all six files must be there already.
                // Writing it earlier would make a partial folder look complete.
                if (File.Exists(crashed.Data + "v.ini"))
                    Assert.Equal(6, Directory.GetFiles(crashed.Data, "*", SearchOption.AllDirectories).Length);
            }
            using var restart = new PatcherRun(_folders).Start();
            Assert.True(restart.RunToEnd(), $"restart after a crash at frame {crashAfter}");
            AssertExtracted(restart.Data, _folders.Packaged);
        }
    }

    [Fact]
    public void Hostile_manifest_names_halt_and_nothing_lands_outside()
    {
        var content = Content("1.0.0");
        // Covers parent steps, absolute paths, a drive letter, backslashes and an empty name.
        // Names that would resolve inside the folder, such as ./lua/lua_core.cab, are refused too
        // when not in plain form.
        foreach (var hostile in new[] { "../escape.txt", "lua/../../escape.txt", "/tmp/escape-abs.txt", _folders.Root + "/escape-abs.txt", "C:/escape.txt", "lua\\..\\..\\escape.txt", "./lua/lua_core.cab", "lua//x", "" })
        {
            _folders.Install(content, content.Manifest() + hostile + "|00000000000000000000000000000000\n");
            // A file with known text waits at the escape target, so an overwrite is noticed as
            // well as a creation.
            File.WriteAllText(_folders.Root + "/escape.txt", "outside");
            using var run = new PatcherRun(_folders).Start();
            Assert.True(run.RunToEnd());
            Assert.NotNull(run.HaltReason);
            Assert.Equal("outside", File.ReadAllText(_folders.Root + "/escape.txt"));
            Assert.False(File.Exists(_folders.Root + "/escape-abs.txt"));
            Assert.False(File.Exists(_folders.Persistent + "/escape.txt"));
            // Valid entries precede the hostile one in the manifest, yet the folder must not be
            // marked as complete.
            Assert.False(File.Exists(run.Data + "v.ini"));
        }
    }

    [Fact]
    public void A_missing_packaged_file_stops_extraction_and_the_next_start_tries_again()
    {
        var content = Content("1.0.0");
        _folders.Install(content, content.Manifest() + "lua/missing.cab|00000000000000000000000000000000\n");
        using (var run = new PatcherRun(_folders).Start())
        {
            Assert.True(run.RunUntilLogged("lua/missing.cab"));
            Assert.False(run.Ready);
            Assert.False(File.Exists(run.Data + "v.ini"));
        }
        // A correct manifest replaces the faulty one while the data folder stays as the failed run
        // left it.
        _folders.Install(content);
        using var again = new PatcherRun(_folders).Start();
        Assert.True(again.RunToEnd());
        AssertExtracted(again.Data, _folders.Packaged);
    }

    [Fact]
    public void An_entry_below_an_extracted_file_stops_extraction()
    {
        var content = Content("1.0.0");
        // The entry needs a folder at a path where the file lua_core.cab belongs, so creating that
        // folder fails.
        _folders.Install(content, content.Manifest() + "lua/lua_core.cab/inner.cab|00000000000000000000000000000000\n");
        using var run = new PatcherRun(_folders).Start();
        Assert.True(run.RunUntilLogged("cannot create the folder"));
        Assert.False(run.Ready);
        Assert.False(File.Exists(run.Data + "v.ini"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("1.0")]
    [InlineData("\n1.0.0")]
    [InlineData("huge")]
    public void A_damaged_local_version_file_is_repaired_from_the_package(string text)
    {
        // The long text is built here because the attribute carries only a short label; five
        // million digits test an oversized file as well as a number out of range.
        if (text == "huge") text = new string('9', 5_000_000);
        _folders.Install(Content("1.0.0"));
        using (var first = new PatcherRun(_folders).Start()) Assert.True(first.RunToEnd());
        var data = new PatcherRun(_folders).Data;
        File.WriteAllText(data + "v.ini", text);
        // Damaging a second file shows that the repair copies the whole tree again and does not
        // merely rewrite the version file.
        File.WriteAllText(data + "lua/lua_core.cab", "damaged");
        using var run = new PatcherRun(_folders).Start();
        Assert.True(run.RunToEnd());
        AssertExtracted(data, _folders.Packaged);
    }

    [Fact]
    public void A_packaged_version_that_does_not_parse_stops_before_anything_is_extracted()
    {
        var content = Content("1.0.0");
        _folders.Install(content);
        File.WriteAllText(_folders.Packaged + "/v.ini", new string('9', 5_000_000));
        using var run = new PatcherRun(_folders).Start();
        Assert.True(run.RunUntilLogged("packaged version unreadable"));
        Assert.False(run.Ready);
        // The folder may be absent or empty; either shows that the version was checked before the
        // first copy.
        Assert.False(Directory.Exists(run.Data) && Directory.EnumerateFileSystemEntries(run.Data).Any());
    }

    [Fact]
    public void Android_extracts_from_the_package_through_jar_urls()
    {
        _folders.Install(Content("1.0.0"));
        // Three runs share one set of folders: a first install, an upgrade over it, and a broken
        // package over the upgrade.
        using (var run = new PatcherRun(_folders, PlatformKind.Android).Start())
        {
            Assert.True(run.RunToEnd());
            Assert.Equal(_folders.Persistent + "/game/", run.Data);
            AssertExtracted(run.Data, _folders.Packaged);
        }
        _folders.Install(Content("1.0.1"));
        using (var upgraded = new PatcherRun(_folders, PlatformKind.Android).Start())
        {
            Assert.True(upgraded.RunToEnd());
            AssertExtracted(upgraded.Data, _folders.Packaged);
            Assert.Equal("1.0.1", Util.mVersion);
        }
        var broken = Content("1.0.2");
        _folders.Install(broken, broken.Manifest() + "lua/missing.cab|00000000000000000000000000000000\n");
        using var failing = new PatcherRun(_folders, PlatformKind.Android).Start();
        Assert.True(failing.RunUntilLogged("missing.cab"));
        Assert.False(failing.Ready);
        // The failed entry must leave no file behind, not even an empty or partial one.
        Assert.False(File.Exists(failing.Data + "lua/missing.cab"));
    }
}

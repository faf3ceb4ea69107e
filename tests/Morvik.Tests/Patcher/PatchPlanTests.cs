/*
 * Checks the planning half of the patcher by feeding hand-built records and manifest lines to
 * PatchPlanner. The first two tests pass PatchFacts to Decide and read back the extraction reason,
 * the next step and, on a halt, the reason and remedy. The third uses the overload that takes just
 * two records. The last covers Downloads, which turns manifest lines into a work list by comparing
 * digests from a lookup the caller supplies.
 */
using morvik;

namespace Morvik.Tests.Patcher;

/// <summary>The version rule on records alone: no host, folder or server.</summary>
public sealed class PatchPlanTests
{
    /// <summary>
    /// A null version gives no record at all, not a record with a null ver, so a row with a local
    /// copy but null local stands for a copy whose record could not be read.
    /// </summary>
    private static ChannelItem? Record(string? ver) => ver == null ? null : new ChannelItem { ver = ver };

    /// <summary>
    /// The default check of "0.0.0" equals no version in the table, so the under-review rule
    /// applies only in rows that set check themselves.
    /// </summary>
    private static ChannelItem? Server(string? ver, bool update = true, string check = "0.0.0") =>
        ver == null ? null : new ChannelItem { ver = ver, update = update, check = check };

    /// <summary>
    /// Versions are weighed part by part: 1.12.3 against a server's 1.1.23 proceeds, although both
    /// read 1123 without their dots. A differing major halts in either direction, as 2.0.0 against
    /// 1.9.9 shows, and so does a server version with two parts.
    /// </summary>
    [Theory]
    // packaged, has local copy, local, rebuilt, server (ver, update, check) -> extract reason, step
    [InlineData("1.0.0", false, null, false, null, true, "0.0.0", PatchPlanner.FirstStart, PatchStep.Proceed)]
    [InlineData("1.0.0", true, "1.0.0", false, null, true, "0.0.0", null, PatchStep.Proceed)]
    [InlineData("1.0.1", true, "1.0.0", false, null, true, "0.0.0", PatchPlanner.PackageNewer, PatchStep.Proceed)]
    [InlineData("1.0.0", true, "1.0.5", false, null, true, "0.0.0", null, PatchStep.Proceed)]
    [InlineData("1.0.0", true, "1.0.0", true, null, true, "0.0.0", PatchPlanner.PackageRebuilt, PatchStep.Proceed)]
    [InlineData("1.0.0", true, "1.0.5", true, null, true, "0.0.0", null, PatchStep.Proceed)]
    [InlineData("1.0.0", true, "x.y", false, null, true, "0.0.0", PatchPlanner.LocalUnreadable, PatchStep.Proceed)]
    [InlineData("1.0.0", true, null, false, null, true, "0.0.0", PatchPlanner.LocalUnreadable, PatchStep.Proceed)]
    // The server's record: minor/patch differ -> update, major differs -> new application, under review or off -> none.
    [InlineData("1.2.3", true, "1.2.3", false, "1.2.10", true, "0.0.0", null, PatchStep.Update)]
    [InlineData("1.2.3", true, "1.2.3", false, "1.2.10", false, "0.0.0", null, PatchStep.Proceed)]
    [InlineData("1.2.3", true, "1.2.3", false, "1.2.10", true, "1.2.3", null, PatchStep.Proceed)]
    [InlineData("1.2.3", true, "1.2.3", false, "2.0.0", true, "1.2.3", null, PatchStep.Proceed)]
    [InlineData("2.0.0", true, "2.0.0", false, "1.9.9", true, "0.0.0", null, PatchStep.Halt)]
    [InlineData("1.12.3", true, "1.12.3", false, "1.1.23", true, "0.0.0", null, PatchStep.Proceed)]
    [InlineData("1.2.3", true, "1.2.3", false, "1.2", true, "0.0.0", null, PatchStep.Halt)]
    // Extraction first, then the rule applies to the packaged version.
    [InlineData("1.2.3", false, null, false, "1.2.4", true, "0.0.0", PatchPlanner.FirstStart, PatchStep.Update)]
    [InlineData("1.2.3", true, "1.2.2", false, "1.2.3", true, "0.0.0", PatchPlanner.PackageNewer, PatchStep.Proceed)]
    [InlineData("2.0.0", true, "1.9.0", false, "1.9.9", true, "0.0.0", PatchPlanner.PackageNewer, PatchStep.Halt)]
    // A damaged package halts before anything else.
    [InlineData(null, true, "1.0.0", false, null, true, "0.0.0", null, PatchStep.Halt)]
    [InlineData("1.0", false, null, false, null, true, "0.0.0", null, PatchStep.Halt)]
    public void Records_decide_extraction_and_the_next_step(string? packaged, bool hasLocal, string? local, bool rebuilt,
        string? server, bool update, string check, string? extract, PatchStep then)
    {
        var plan = PatchPlanner.Decide(new PatchFacts(Record(packaged), hasLocal, Record(local), rebuilt, Server(server, update, check)));
        Assert.Equal(extract, plan.ExtractReason);
        Assert.Equal(then, plan.Then);
        // Works in both directions: a halt must carry reason and remedy together, and any other
        // step must not have both.
        Assert.Equal(then == PatchStep.Halt, plan.Reason != null && plan.Remedy != null);
    }

    [Theory]
    [InlineData(null, "1.0", "the packaged resources are damaged at v.ini", "packaged version unreadable")]
    [InlineData("1.0.0", "1.0.0", "the packaged resources are damaged at v.ini", null)]
    public void A_damaged_package_names_the_record_and_the_problem(string? local, string? packaged, string reason, string? problem)
    {
        // The packaged value "1.0.0" is turned into a missing record here, while "1.0" stays a
        // record whose version cannot be parsed. Only the second has a version to complain about,
        // so Problem is null for the first.
        var plan = PatchPlanner.Decide(new PatchFacts(packaged == "1.0.0" ? null : Record(packaged), local != null, Record(local), false, null));
        Assert.Equal(reason, plan.Reason);
        Assert.Equal(PatchPlanner.ReinstallGame, plan.Remedy);
        if (problem == null) Assert.Null(plan.Problem);
        else Assert.StartsWith(problem, plan.Problem);
    }

    [Fact]
    public void A_major_version_ahead_names_both_versions()
    {
        var plan = PatchPlanner.Decide(Record("1.0.0"), Server("2.0.0"));
        Assert.Equal("version 2.0.0 of the application is required, this is 1.0.0", plan.Reason);
        Assert.Equal(PatchPlanner.InstallNewApplication, plan.Remedy);
    }

    [Fact]
    public void Downloads_are_the_changed_and_missing_files_inside_the_folder()
    {
        const string same = "0123456789abcdef0123456789abcdef", other = "fedcba9876543210fedcba9876543210";
        var data = Path.Combine(Path.GetTempPath(), "patch-plan") + "/";
        // The keys are data plus name, so the lookup succeeds only if Downloads asks for that
        // exact path. An unknown path returns null, which counts as a missing file.
        var local = new Dictionary<string, string> { [data + "a.cab"] = same, [data + "b.cab"] = same };
        var refused = new List<string>();
        var downloads = PatchPlanner.Downloads(
            ["a.cab|" + same, "", "b.cab|" + other + " ", "c/d.cab|" + same, "../escape.cab|" + same, "c/d.cab|" + same],
            data, path => local.GetValueOrDefault(path), refused);

        // Traced by index: 0 matches its local digest, 1 is blank, 2 differs once its trailing
        // space is trimmed, 3 has no local file, 4 leaves the folder and 5 repeats 3. Index counts
        // blank lines too, so b.cab is 2.
        Assert.Equal([(2, "b.cab", other), (3, "c/d.cab", same)], downloads.Select(d => (d.Index, d.Name, d.Digest)));
        Assert.Equal(data + "c/d.cab", downloads[1].LocalPath.Replace('\\', '/'));
        Assert.Equal(["../escape.cab"], refused);
    }
}

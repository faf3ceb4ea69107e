/*
 * Checks which way the patcher goes when the installed version is compared with the server's
 * record: start the game, download, or stop. The main theory installs one content folder,
 * publishes another, runs a PatcherRun and reads the result from its readiness, the server's
 * request list and static Util fields. The remaining tests cover a run started with no channel
 * item, the parsing of version text, and IsDownNewVersion on records set by hand.
 */
using morvik;

namespace Morvik.Tests.Patcher;

public sealed class VersionDecisionTests : ServedContentTest
{
    public enum Outcome { Start, Download, Stop }

    /// <summary>
    /// Version parts compare as numbers: 1.2.10 is newer than 1.2.3, although text order would put
    /// it first. A local version that is ahead still starts when the major part matches (1.12.3
    /// over 1.1.23) but stops when the major part is ahead (2.0.0 over 1.9.9). A check equal to the
    /// local version starts without a download, even against 2.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", false, "1.2.10", "0.0.0", Outcome.Start, false)]
    [InlineData("1.2.3", true, "1.2.10", "1.2.3", Outcome.Start, true)]
    [InlineData("1.2.3", true, "2.0.0", "1.2.3", Outcome.Start, true)]
    [InlineData("1.2.3", true, "1.2.10", "0.0.0", Outcome.Download, false)]
    [InlineData("1.12.3", true, "1.1.23", "0.0.0", Outcome.Start, false)]
    [InlineData("2.0.0", true, "1.9.9", "0.0.0", Outcome.Stop, false)]
    [InlineData("1.2.3", true, "1.2.3", "0.0.0", Outcome.Start, false)]
    public void Local_andServer_records_decide_the_outcome(string local, bool update, string server, string check, Outcome outcome, bool isCheck)
    {
        var installed = new ContentFolder(local).Add("a.cab", "a");
        Folders.Install(installed);
        Folders.Publish(new ContentFolder(server).Add("a.cab", "a"));
        // mVersion is static, so a value left by an earlier run could satisfy the wait in the Stop
        // branch at once.
        Util.mVersion = "";
        using var run = new PatcherRun(Folders).Start(new ChannelItem { ver = server, check = check, update = update, link = Server.Link });
        if (outcome == Outcome.Stop)
        {
            // The decision publishes the local version; a stop then leaves the step where it is.
            Assert.True(run.Host.RunUntilReal(() => Util.mVersion == local, TimeSpan.FromSeconds(15)));
            // Extra frames give a patcher that wrongly carried on the chance to become ready or
            // request files before the asserts look.
            run.Host.RunFrames(30);
        }
        else Assert.True(run.RunToEnd());

        Assert.Equal(outcome != Outcome.Stop, run.Ready);
        Assert.Equal(outcome == Outcome.Download, Server.Options.Requests.Contains(server + "/files.txt"));
        Assert.Equal(isCheck, Util.mIsCheck);
        Assert.Equal(outcome == Outcome.Download ? server : local, Util.mVersion);
        Assert.Equal(outcome == Outcome.Stop, run.Game.IsDownNewVersion());
    }

    [Theory]
    [InlineData("0.0.0", true)]
    [InlineData("1.0.0", false)]
    [InlineData("3.4.5", false)]
    public void The_built_in_record_never_updates_and_marks_only_0_0_0_as_under_review(string local, bool isCheck)
    {
        Folders.Install(new ContentFolder(local).Add("a.cab", "a"));
        using var run = new PatcherRun(Folders).Start();
        Assert.True(run.RunToEnd());
        Assert.True(run.Ready);
        Assert.Equal(isCheck, Util.mIsCheck);
        Assert.False(run.Game.IsDownNewVersion());
        Assert.Empty(Server.Options.Requests);
    }

    /// <summary>
    /// The version ends at the first '|' or line break, so a leading line break yields an empty
    /// version, and a leading byte order mark is dropped.
    /// </summary>
    [Theory]
    [InlineData("1.0.0|20260101", "1.0.0")]
    [InlineData("1.0.0\r\nsecond", "1.0.0")]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("", "")]
    [InlineData("\n1.0.0", "")]
    [InlineData("\uFEFF1.0.0|x\r\n", "1.0.0")]
    public void Version_file_texts(string text, string ver)
    {
        Folders.Install(new ContentFolder("1.0.0"));
        using var run = new PatcherRun(Folders);
        var path = Folders.Root + "/v.ini";
        File.WriteAllText(path, text);
        Assert.Equal(ver, run.Game.ItemByPath(path).ver);
        Assert.Equal(ver, run.Game.ItemByText(text).ver);
        Assert.Equal("v.ini", run.Game.VerFileName());
    }

    [Fact]
    public void An_empty_local_version_differs_from_every_non_empty_check()
    {
        Folders.Install(new ContentFolder("1.0.0"));
        using var run = new PatcherRun(Folders);
        run.Game.LocalItem = run.Game.ItemByString("");
        run.Game.ServerItem = new ChannelItem { ver = "2.0.0", check = "1.0.0", update = true };
        Assert.True(run.Game.IsDownNewVersion());
        // With no server record there is nothing to compare, and the answer is false rather than
        // an exception.
        run.Game.ServerItem = null;
        Assert.False(run.Game.IsDownNewVersion());
    }
}

/*
 * Extracts the shell blocks from the getting-started document and runs them in order, each in a
 * fresh bash started at the repository root. The blocks share one temporary folder through
 * environment variables, so a later block can use files an earlier one made, but not its shell
 * variables.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Host.Tests;

/// <summary>Runs the getting-started tutorial's commands as written, on a temporary game folder and data folder.</summary>
public sealed partial class TutorialTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("morvik-tutorial-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Multiline lets ^ match at each line start and Singleline lets the lazy group span lines, so
    /// group 1 ends at the first closing fence.
    /// </summary>
    [GeneratedRegex(@"^```sh\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex ShellBlock();

    [Fact]
    public async Task Every_command_of_the_tutorial_works()
    {
        var tutorial = File.ReadAllText(Path.Combine(Repository.Root, "docs", "getting-started.md"));
        var blocks = ShellBlock().Matches(tutorial).Select(m => m.Groups[1].Value).ToList();
        Assert.True(blocks.Count >= 4, "the tutorial lost its commands");
        foreach (var block in blocks)
        {
            var info = new ProcessStartInfo("bash") { WorkingDirectory = Repository.Root, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("-euo");
            info.ArgumentList.Add("pipefail");
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(block);
            info.Environment["GAME"] = Path.Combine(_root, "mygame");
            info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
            using var bash = Process.Start(info)!;
            // Both pipes are drained while bash runs; waiting first could hang once a pipe's
            // buffer filled up.
            var output = bash.StandardOutput.ReadToEndAsync();
            var error = bash.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
            await bash.WaitForExitAsync(limit.Token);
            Assert.True(bash.ExitCode == 0, $"tutorial command failed ({bash.ExitCode}):\n{block}\n{await output}\n{await error}");
        }
    }
}

/*
 * Writes a starter game, embedded in the assembly as resources, to a folder the user names. The
 * command's action makes the path absolute and passes it to Create, which refuses a taken folder
 * and otherwise rebuilds the resources' folder layout on disk. Create's result becomes the exit
 * status through Program.Main.
 */
using System.CommandLine;

namespace App;

/// <summary>"MorvikHost new &lt;folder&gt;": writes a new game folder that packs and runs at once.</summary>
public static class NewGame
{
    private static readonly Argument<string> FolderArgument = new("folder") { Description = "the new game's folder (must not exist, or be empty)" };

    /// <summary>
    /// Must stay below FolderArgument, which Define reads while the static fields are being
    /// initialized.
    /// </summary>
    public static Command Command { get; } = Define();

    private static Command Define()
    {
        var command = new Command("new", "make a new game folder: layout, entry scripts, a boot scene, a sprite and a button") { FolderArgument };
        command.SetAction(parse => Create(Path.GetFullPath(parse.GetValue(FolderArgument)!)));
        return command;
    }

    /// <summary>Writes the game into <paramref name="folder"/>; 0 when done, 2 (with the reason on standard error) when the folder is taken.</summary>
    public static int Create(string folder)
    {
        // An existing but empty folder is accepted; Any stops at the first entry found.
        if (File.Exists(folder) || (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()))
        {
            Console.Error.WriteLine($"{folder} already exists and is not empty: choose a new folder");
            return 2;
        }
        var assembly = typeof(NewGame).Assembly;
        const string prefix = "NewGame/";
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
        {
            // The rest of the name is the relative path: "NewGame/a/b.txt" goes to a/b.txt.
            var target = Path.Combine(folder, name[prefix.Length..]);
            // Creates the game folder itself too, along with any subfolders.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var source = assembly.GetManifestResourceStream(name)!;
            using var file = File.Create(target);
            source.CopyTo(file);
        }
        Console.WriteLine($"""
            a new game in {folder}
              pack and run it:                      ./run.sh --game "{folder}"
              edit its scripts without repacking:   ./run.sh --game "{folder}" --scripts "{folder}/lua"
            """);
        return 0;
    }
}

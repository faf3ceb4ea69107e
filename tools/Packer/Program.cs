/*
 * Runs the packer from the command line, either generating a signing key pair or packing a content
 * folder and optionally signing the result. Arguments are sorted into options and two positional
 * folders, the component types are loaded, and ContentPacker.Pack does the work before the summary
 * is printed. The exit code is 0 on success, 1 when the work fails and 2 when the arguments are
 * wrong.
 */
using Packer;

// Usage: Packer <content folder> <output folder> [--lua-base <folder>] [--sign <content.key>] [--quiet]
//        Packer keygen <folder>
const string usage = "usage: Packer <content folder> <output folder> [--lua-base <folder>] [--sign <content.key>] [--quiet]\n       Packer keygen <folder>";
if (args is ["keygen", var keyFolder])
{
    try
    {
        var (privateKey, publicKey) = SigningKeys.Generate(keyFolder);
        Console.WriteLine($"packer: wrote {privateKey} (keep it secret, out of the repository) and {publicKey}");
        Console.WriteLine($"packer: put \"contentKey\": \"{SigningKeys.PublicFile}\" in the layout's host settings and pack updates with --sign {privateKey}");
        return 0;
    }
    catch (IOException e)
    {
        // Generate also throws an IOException when the folder already holds a private key, so that
        // refusal ends here.
        Console.Error.WriteLine("packer: " + e.Message);
        return 1;
    }
}
var positional = new List<string>();
string? luaBase = null;
string? signKey = null;
var quiet = false;
for (var i = 0; i < args.Length; i++)
{
    // An option missing its value fails its guard and lands among the positionals, as does an
    // unknown option. With "in out --sign" there are three positionals, so the usage text is
    // shown.
    switch (args[i])
    {
        case "--lua-base" when i + 1 < args.Length: luaBase = args[++i]; break;
        case "--sign" when i + 1 < args.Length: signKey = args[++i]; break;
        case "--quiet": quiet = true; break;
        default: positional.Add(args[i]); break;
    }
}
if (positional.Count != 2)
{
    Console.Error.WriteLine(usage);
    return 2;
}
luaBase ??= PackerDefaults.LuaBaseFolder();
if (luaBase != null && !Directory.Exists(luaBase))
{
    Console.Error.WriteLine($"packer: warning: Lua base script folder {luaBase} does not exist; no base scripts packed");
    luaBase = null;
}
// Must precede Pack, because template checking looks component types up by name.
PackerDefaults.LoadComponentAssemblies();
try
{
    var report = ContentPacker.Pack(positional[0], positional[1], luaBase);
    var output = report.Output;
    // Signing follows the pack because it reads "files.txt" and "v.ini" back from the output
    // folder, and Finish writes those last.
    if (signKey != null)
    {
        using var key = SigningKeys.LoadPrivate(signKey);
        SigningKeys.SignFolder(output.Root, key);
    }
    if (!quiet)
    {
        foreach (var (bundle, assets, bytes) in report.Bundles)
            Console.WriteLine($"  {(output.Written.Contains(bundle) ? "packed   " : "unchanged")} {bundle} ({assets} assets, {bytes / 1024.0:0.0} KB)");
        foreach (var removed in output.Removed) Console.WriteLine($"  removed   {removed}");
        foreach (var script in report.ReplacedBaseScripts) Console.WriteLine($"  note: game script {script} replaces the base script of that path");
    }
    Console.WriteLine($"packer: {report.Bundles.Count} bundles into {output.Root}: {output.Written.Count} written, {output.Unchanged.Count} unchanged, {output.Removed.Count} removed");
    return 0;
}
catch (PackError e)
{
    Console.Error.WriteLine(e.ToString());
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // An output folder that cannot be written (a file where a folder must go, no permission) is not a content error.
    Console.Error.WriteLine($"packer: cannot write into {positional[1]}: {e.Message}");
    return 1;
}

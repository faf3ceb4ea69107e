/*
 * Builds a packaged folder from a content folder, gathering everything in memory before the first
 * write. Pack drafts the layout's bundles, then one bundle per scene, then the Lua bundles, while
 * collecting the asset references found during compilation. CheckDependencies needs the complete
 * set of drafts, because a reference may point at a bundle drafted later, and it adds inferred
 * dependencies to those same drafts. Write then turns the drafts into files, and derives the
 * manifest from the finished bytes and the completed dependency sets.
 */
using Engine;

namespace Packer;

/// <summary>What one pack did.</summary>
public sealed record PackReport(IReadOnlyList<(string Bundle, int Assets, int Bytes)> Bundles, OutputFolder Output, IReadOnlyList<string> ReplacedBaseScripts);

/// <summary>Turns a content folder into the packaged folder the host reads: bundles, the manifest bundle, Lua bundles, "files.txt" and "v.ini".</summary>
public static class ContentPacker
{
    /// <summary>The name of the manifest bundle, which is also the packaged folder's name.</summary>
    public const string ManifestBundle = "StreamingAssets";

    public static PackReport Pack(string contentFolder, string outputFolder, string? luaBaseFolder)
    {
        var layout = BundleLayout.Load(contentFolder);
        var references = new List<(string Owner, ContentReference Reference)>();
        var bundles = new List<BundleDraft>();
        // Fills in the bundle of each reference: a null one means the owner itself, a named one is
        // normalized. CheckDependencies relies on this when it treats Bundle as non-null.
        void Own(string owner, IEnumerable<ContentReference> found) =>
            references.AddRange(found.Select(r => (owner, r with { Bundle = r.Bundle is null ? owner : BundleFormat.NormalizeName(r.Bundle) })));

        foreach (var planned in layout.Bundles)
        {
            var entries = new List<PackedEntry>();
            var found = new List<ContentReference>();
            foreach (var pattern in planned.Assets)
                foreach (var file in BundleLayout.Expand(contentFolder, pattern, planned.Line))
                    entries.AddRange(AssetCompiler.Compile(contentFolder, file, found));
            Own(planned.Name, found);
            bundles.Add(new BundleDraft(planned.Name, entries, [.. planned.Dependencies], planned.Line));
        }
        // Each scene gets a bundle of its own, with 0 as its line because no layout line is kept
        // for it. It starts without dependencies; CheckDependencies adds those its references
        // imply.
        foreach (var pattern in layout.Scenes)
            foreach (var file in BundleLayout.Expand(contentFolder, pattern, 0))
            {
                var found = new List<ContentReference>();
                var scene = AssetCompiler.Scene(contentFolder, file, found);
                var name = "scene/" + scene.Name + BundleFormat.Extension;
                Own(name, found);
                bundles.Add(new BundleDraft(name, [scene], [], 0));
            }
        var replaced = new List<string>();
        var luaSources = new List<(string, string)>();
        // Order matters: Collect lets a later source replace an earlier one at the same relative
        // path, so the base scripts go in first and the game's scripts win.
        if (luaBaseFolder != null) luaSources.Add((luaBaseFolder, "lua-base"));
        luaSources.Add((Path.Combine(contentFolder, layout.LuaFolder), layout.LuaFolder));
        foreach (var (name, entries) in LuaBundles.Collect(luaSources, replaced))
        {
            if (bundles.FirstOrDefault(b => b.Name == name) is { } clash) throw new PackError(BundleLayout.FileName, clash.Line, $"bundle {name} is also a Lua script bundle");
            bundles.Add(new BundleDraft(name, entries, [], 0));
        }

        CheckDependencies(bundles, references);
        // Two patterns may match the same file, so duplicates are dropped before anything is
        // written.
        var files = layout.Files.SelectMany(pattern => BundleLayout.Expand(contentFolder, pattern, 0)).Distinct(StringComparer.Ordinal).ToList();
        foreach (var file in files)
            if (bundles.Any(b => b.Name == file)) throw new PackError(BundleLayout.FileName, 0, $"file {file} has the name of a bundle");
        // The Select is lazy: each file is read as Write reaches it, after the checks above have
        // passed.
        return Write(bundles, files.Select(f => (f, File.ReadAllBytes(Path.Combine(contentFolder, f)))), outputFolder, layout, replaced, contentFolder);
    }

    /// <summary>Every declared dependency exists, every reference names an asset of the right kind, and references across bundles become dependencies without a cycle.</summary>
    private static void CheckDependencies(List<BundleDraft> bundles, List<(string Owner, ContentReference Reference)> references)
    {
        // Bundle names must be unique by now, since ToDictionary throws on a repeated key.
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var b in bundles)
            foreach (var d in b.Dependencies)
                if (!byName.ContainsKey(d)) throw new PackError(BundleLayout.FileName, b.Line, $"bundle {b.Name} depends on {d}, which the layout does not define");
        foreach (var (owner, r) in references)
        {
            var bundleName = r.Bundle!;
            if (!byName.TryGetValue(bundleName, out var target)) throw new PackError(r.File, r.Line, $"asset {r.Asset}: no bundle {bundleName}");
            // The name matches without regard to case, but the entry's kind must also suit the
            // field's type, so a sound named like the wanted texture does not count.
            if (!target.Entries.Any(e => string.Equals(e.Name, r.Asset, StringComparison.OrdinalIgnoreCase) && AssetKinds.Accepts(r.Type, e.Kind)))
                throw new PackError(r.File, r.Line, $"missing {r.Type.Name.ToLowerInvariant()} {r.Asset}: bundle {bundleName} has none of that name");
            // A reference from bundle a to an asset in bundle b makes a depend on b. The set
            // absorbs repeats, and a reference within one bundle adds nothing.
            if (bundleName != owner) byName[owner].Dependencies.Add(bundleName);
        }
        // Runs after the inferred dependencies are in, since they can close a cycle the declared
        // ones do not. Sorting them keeps the search order, and so the reported cycle, stable
        // between runs.
        if (DependencyCycle.Find(bundles.Select(b => b.Name), n => byName[n].Dependencies.Order(StringComparer.Ordinal)) is { } cycle)
            throw new PackError(BundleLayout.FileName, byName[cycle[0]].Line, $"dependency cycle: {string.Join(" -> ", cycle)}");
    }

    private static PackReport Write(List<BundleDraft> bundles, IEnumerable<(string Name, byte[] Bytes)> files, string outputFolder, BundleLayout layout, List<string> replaced, string contentFolder)
    {
        var output = new OutputFolder(outputFolder);
        foreach (var (name, bytes) in files) output.Write(name, bytes);
        var manifest = new List<(string, string, IReadOnlyList<string>)>();
        var summary = new List<(string, int, int)>();
        foreach (var b in bundles)
        {
            var writer = new BundleWriter(b.Name);
            // The writer rejects a bad entry with an ArgumentException, which knows no source; it
            // is rethrown at the bundle's layout line.
            try
            {
                // Images and sounds are compressed already.
                foreach (var e in b.Entries) writer.Add(e.Name, e.Kind, e.Bytes, compress: e.Kind is not (AssetKind.Texture or AssetKind.AudioClip));
            }
            catch (ArgumentException e) { throw new PackError(BundleLayout.FileName, b.Line, e.Message); }
            var bytes = writer.ToArray();
            output.Write(b.Name, bytes);
            // The hash covers the finished bundle bytes. Dependencies are sorted because a set
            // promises no order, and a shifting order would change the manifest although the
            // content had not.
            manifest.Add((b.Name, BundleFormat.HashOf(bytes), b.Dependencies.Order(StringComparer.Ordinal).ToArray()));
            summary.Add((b.Name, b.Entries.Count, bytes.Length));
        }
        var manifestWriter = new BundleWriter(ManifestBundle);
        var manifestBytes = BundleManifest.Write(manifest);
        manifestWriter.Add(BundleManifest.AssetName, AssetKind.Manifest, manifestBytes);
        output.Write(ManifestBundle, manifestWriter.ToArray());
        // Must come last, because Finish deletes files of the previous pack that no Write call has
        // named. The host settings are built before Finish starts, so a rejected setting stops the
        // pack before any old file is removed.
        output.Finish(layout.Version, HostSettingsFile.Write(layout, BundleManifest.Parse(manifestBytes), contentFolder));
        return new PackReport(summary, output, replaced);
    }

    /// <summary>A bundle being assembled: its entries, its dependencies (declared and inferred) and its layout line.</summary>
    private sealed record BundleDraft(string Name, List<PackedEntry> Entries, HashSet<string> Dependencies, int Line);
}

namespace morvik;

/// <summary>The version rule, apart from any file or server: from the records to a <see cref="PatchPlan"/>.</summary>
public static class PatchPlanner
{
    public const string FirstStart = "first start";
    public const string LocalUnreadable = "the resource folder's version cannot be read";
    public const string PackageNewer = "the package is newer";
    public const string PackageRebuilt = "the package was rebuilt under the same version";
    public const string ReinstallGame = "reinstall the game";
    public const string InstallNewApplication = "install the new version of the application";

    public static PatchPlan Decide(PatchFacts facts)
    {
        string? problem = null;
        if (facts.Packaged == null || Version(facts.Packaged, "packaged", out problem) is not { } packaged)
            return new PatchPlan(null, PatchStep.Halt, DamagedPackage(facts.PackagedRecord), ReinstallGame, problem);
        var extract = ExtractReason(facts, packaged, out problem);
        var local = extract != null ? facts.Packaged : facts.Local;
        return Then(extract, local, facts.Server) with { Problem = problem };
    }

    /// <summary>The decision for resources already in place at <paramref name="local"/>'s version.</summary>
    public static PatchPlan Decide(ChannelItem? local, ChannelItem? server) => Then(null, local, server);

    /// <summary>Whether a new application version must be installed: updates on, local not under review, major parts differ.</summary>
    public static bool NeedsNewApplication(ChannelItem? local, ChannelItem? server)
    {
        if (server is not { update: true } || local == null) return false;
        if (UnderReview(local, server)) return false;
        return local.GetBigVersionStr() != server.GetBigVersionStr();
    }

    /// <summary>Whether the local version is the one under review, which never updates.</summary>
    public static bool UnderReview(ChannelItem? local, ChannelItem? server) =>
        local != null && string.Equals(local.ver, server?.check, StringComparison.Ordinal);

    /// <summary>Whether the server's content is to be downloaded; null when a version cannot be read.</summary>
    public static bool? UpdateDue(ChannelItem? local, ChannelItem? server)
    {
        if (server is not { update: true } || local == null || UnderReview(local, server)) return false;
        try { return local.GetSmallVersionStr() != server.GetSmallVersionStr(); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// The entries of an update manifest whose local file is missing or has another digest, in manifest order;
    /// entries that name no file inside <paramref name="dataFolder"/> go to <paramref name="refused"/>.
    /// </summary>
    public static List<PatchDownload> Downloads(string[] entries, string dataFolder, Func<string, string?> localDigest, List<string> refused)
    {
        var downloads = new List<PatchDownload>();
        for (var i = 0; i < entries.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(entries[i])) continue;
            var entry = ManifestEntry.Parse(entries[i]);
            if (ResourceName.Resolve(dataFolder, entry.Name.TrimEnd()) is not { } local)
            {
                refused.Add(entry.Name);
                continue;
            }
            var digest = entry.Digest!.Trim();
            // A file listed twice with the same digest is fetched once.
            if (digest != localDigest(local) && !downloads.Exists(d => d.LocalPath == local && d.Digest == digest))
                downloads.Add(new PatchDownload(i, entry.Name, local, digest));
        }
        return downloads;
    }

    public static string NewApplicationRequired(ChannelItem local, ChannelItem server) =>
        $"version {server.ver} of the application is required, this is {local.ver}";

    public static string Incomparable(ChannelItem? local, ChannelItem? server) =>
        $"the version records cannot be compared (local {local?.ver}, server {server?.ver})";

    public static string DamagedPackage(string file) => $"the packaged resources are damaged at {file}";

    private static string? ExtractReason(PatchFacts facts, int packaged, out string? problem)
    {
        problem = null;
        if (!facts.HasLocalCopy) return FirstStart;
        if (facts.Local == null || Version(facts.Local, "local", out problem) is not { } local) return LocalUnreadable;
        if (local < packaged) return PackageNewer;
        return local == packaged && facts.PackageRebuilt ? PackageRebuilt : null;
    }

    private static PatchPlan Then(string? extract, ChannelItem? local, ChannelItem? server)
    {
        if (NeedsNewApplication(local, server))
            return new PatchPlan(extract, PatchStep.Halt, NewApplicationRequired(local!, server!), InstallNewApplication);
        return UpdateDue(local, server) switch
        {
            null => new PatchPlan(extract, PatchStep.Halt, Incomparable(local, server), ReinstallGame),
            true => new PatchPlan(extract, PatchStep.Update),
            false => new PatchPlan(extract, PatchStep.Proceed),
        };
    }

    /// <summary>The record's version number, or null with the problem named after <paramref name="which"/> record it is.</summary>
    public static int? Version(ChannelItem item, string which, out string? problem)
    {
        problem = null;
        try { return item.GetVersion(); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            problem = $"{which} version unreadable: {e.Message}";
            return null;
        }
    }
}

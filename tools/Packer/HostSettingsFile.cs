using System.Text.Json;
using System.Text.Json.Nodes;

namespace Packer;

/// <summary>
/// The packaged "host.json": the layout's "host" settings, checked against the bundles being packed, and the boot
/// scene's bundles in load order ("bootBundles"), so the host opens its first scene without reading the manifest.
/// </summary>
public static class HostSettingsFile
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static readonly string[] Known = ["identifier", "bootScene", "updateUrl", "server", "contentKey"];
    private static readonly string[] ServerFields = ["plat", "channel", "ver", "check", "update", "status", "link"];

    /// <summary>The file's bytes, or null when the layout has no "host" settings.</summary>
    public static byte[]? Write(BundleLayout layout, Engine.BundleManifest manifest, string contentFolder)
    {
        if (layout.HostSettings is null) return null;
        var host = JsonNode.Parse(layout.HostSettings, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        foreach (var (key, _) in host)
            if (!Known.Contains(key) || key == "bootBundles") throw new PackError(BundleLayout.FileName, 0, $"unknown host setting \"{key}\"; known are {string.Join(", ", Known)}");
        if (host["identifier"] is { } identifier && (identifier.GetValueKind() != JsonValueKind.String || !System.Text.RegularExpressions.Regex.IsMatch(identifier.GetValue<string>(), "^[A-Za-z0-9][A-Za-z0-9._-]*$")))
            throw new PackError(BundleLayout.FileName, 0, "host setting \"identifier\" must be letters, digits, dots, dashes and underscores, such as com.example.game");
        if (host["bootScene"] is { } boot)
        {
            var name = boot.GetValueKind() == JsonValueKind.String ? boot.GetValue<string>() : throw new PackError(BundleLayout.FileName, 0, "host setting \"bootScene\" must be a scene name");
            var bundle = "scene/" + name + Engine.BundleFormat.Extension;
            if (!manifest.GetAllAssetBundles().Contains(bundle)) throw new PackError(BundleLayout.FileName, 0, $"boot scene {name} is not among the layout's scenes (no bundle {bundle})");
            host["bootBundles"] = new JsonArray([.. manifest.GetAllDependencies(bundle).Append(bundle).Select(b => JsonValue.Create(b))]);
        }
        // "contentKey" names the public key file of the content folder; host.json carries the key itself.
        if (host["contentKey"] is { } keyFile)
        {
            var file = keyFile.GetValueKind() == JsonValueKind.String ? keyFile.GetValue<string>() : throw new PackError(BundleLayout.FileName, 0, "host setting \"contentKey\" must name a public key file");
            host["contentKey"] = SigningKeys.PublicKeyText(Path.Combine(contentFolder, file));
        }
        if (host["server"] is { } server)
        {
            if (server is not JsonObject record) throw new PackError(BundleLayout.FileName, 0, "host setting \"server\" must be a version record object");
            foreach (var (key, _) in record)
                if (!ServerFields.Contains(key)) throw new PackError(BundleLayout.FileName, 0, $"unknown version record field \"{key}\"; known are {string.Join(", ", ServerFields)}");
        }
        return JsonSerializer.SerializeToUtf8Bytes(host, Indented);
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

using Engine;

namespace morvik;

/// <summary>
/// What the packaged "host.json" says about starting the game, after the command line has had its say: the boot scene,
/// the server version record, where content updates are asked for, and the development switches.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "host.json";

    /// <summary>The settings of this process; the built-in ones until the host loads its packaged file.</summary>
    public static HostSettings Current { get => EngineContext.Current.Get<Slot>().Settings; set => EngineContext.Current.Get<Slot>().Settings = value; }

    private sealed class Slot { public HostSettings Settings = new(); }

    /// <summary>The game's identifier (such as com.example.game); it names the game's own data folder.</summary>
    public string? Identifier { get; set; }

    /// <summary>The scene the host starts with, carried by the packaged bundle "scene/" + name + ".cab"; null for the boot scene built in code.</summary>
    public string? BootScene { get; set; }

    /// <summary>The packaged bundles the boot scene needs, dependencies first and its own last; null to read them from the manifest.</summary>
    public string[]? BootBundles { get; set; }

    /// <summary>The server version record the patcher starts from.</summary>
    public ChannelItem Server { get; set; } = ChannelItem.FromJson(GameManager.BuiltInServerRecord);

    /// <summary>Base address of the content server; when set, the current record is asked for at this address + <see cref="RecordName"/>.</summary>
    public string? UpdateUrl { get; set; }

    /// <summary>The public key content updates must be signed with (Base64 SubjectPublicKeyInfo); unsigned updates are taken when null.</summary>
    public string? ContentKey { get; set; }

    /// <summary>Overrides the boot component's debug switch when set.</summary>
    public bool? Debug { get; set; }

    /// <summary>Read the game's scripts as loose files from this folder instead of Lua bundles.</summary>
    public string? ScriptFolder { get; set; }

    /// <summary>How long one call from the host into the game's scripts may run before it is interrupted; null for no limit.</summary>
    public TimeSpan? CallTimeout { get; set; } = Lua.LuaState.DefaultCallTimeout;

    /// <summary>Development switch: game scripts get the full standard library and every file (logged when on).</summary>
    public bool LiftScriptLimits { get; set; }

    /// <summary>The folder scripts may use for temporary files; emptied at start.</summary>
    public string TemporaryFolder { get; set; } = Path.Combine(Path.GetTempPath(), "morvik-scripts");

    /// <summary>False runs the registry and the Lua state without a game: the patcher is not started.</summary>
    public bool RunGame { get; set; } = true;

    /// <summary>The content server's answer to "which version is current": a version record.</summary>
    public const string RecordName = "current.json";

    /// <summary>Reads "host.json" in <paramref name="packagedFolder"/>; the built-in settings when there is none. Throws <see cref="FormatException"/> on a damaged file.</summary>
    public static HostSettings Load(string packagedFolder)
    {
        var path = Path.Combine(packagedFolder, FileName);
        if (!File.Exists(path)) return new HostSettings();
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{path} is not JSON: {e.Message}", e); }
        if (root is not JsonObject o) throw new FormatException($"{path} must hold a JSON object");
        var settings = new HostSettings { Identifier = Text(o, "identifier", path), BootScene = Text(o, "bootScene", path), UpdateUrl = Text(o, "updateUrl", path), ContentKey = Text(o, "contentKey", path) };
        if (settings.Identifier is { } id && (id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || id is "." or ".."))
            throw new FormatException($"{path}: \"identifier\" {id} cannot name a folder");
        if (o["bootBundles"] is JsonArray bundles)
            settings.BootBundles = [.. bundles.Select(b => b is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"{path}: \"bootBundles\" must list bundle names"))];
        if (o["server"] is JsonObject server)
        {
            try { settings.Server = ChannelItem.FromJson(server.ToJsonString()); }
            catch (JsonException e) { throw new FormatException($"{path}: \"server\" is not a version record: {e.Message}", e); }
        }
        else if (o["server"] is not null) throw new FormatException($"{path}: \"server\" must be a version record object");
        return settings;
    }

    private static string? Text(JsonObject o, string key, string path)
    {
        var node = o[key];
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s.Length == 0 ? null : s;
        throw new FormatException($"{path}: \"{key}\" must be a string");
    }
}

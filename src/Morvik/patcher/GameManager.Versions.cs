namespace morvik;

/// <summary>Version records: reading "v.ini" and the decision whether a new application is required.</summary>
public partial class GameManager : TesselSingleton<GameManager>
{
    /// <summary>The server record the patcher uses; no server is asked for it.</summary>
    public const string BuiltInServerRecord = "{\"plat\":\"other\",\"channel\":\"zuno\",\"ver\":\"1.0.0\",\"check\":\"0.0.0\",\"update\":false,\"status\":1,\"link\":\"\"}";

    // Only the start of the first line matters; a version file longer than this is not one.
    private const int MaxVersionLine = 4096;

    public ChannelItem? ServerItem;
    public ChannelItem? LocalItem;

    public string VerFileName() => "v.ini";

    /// <summary>A record whose ver is the part of <paramref name="strVer"/> before the first "|".</summary>
    public ChannelItem ItemByString(string strVer)
    {
        var bar = strVer.IndexOf('|');
        return new ChannelItem { ver = bar < 0 ? strVer : strVer[..bar] };
    }

    /// <summary><see cref="ItemByString"/> of the text up to the first line feed (a carriage return before it belongs to the line end).</summary>
    public ChannelItem ItemByText(string txtVer)
    {
        txtVer = WithoutSignature(txtVer);
        var lf = txtVer.IndexOf('\n');
        return ItemByString((lf < 0 ? txtVer : txtVer[..lf]).TrimEnd('\r'));
    }

    // A web request's text keeps a leading UTF-8 signature that reading the same file from disk drops.
    private static string WithoutSignature(string text) => text.StartsWith('\uFEFF') ? text[1..] : text;

    /// <summary><see cref="ItemByString"/> of the first line of the file at <paramref name="path"/>.</summary>
    public ChannelItem ItemByPath(string path)
    {
        using var stream = File.OpenRead(path);
        return ItemByStream(stream);
    }

    /// <summary><see cref="ItemByString"/> of the first line read from <paramref name="stream"/>.</summary>
    private ChannelItem ItemByStream(Stream stream)
    {
        using var reader = new StreamReader(stream);
        var buffer = new char[MaxVersionLine];
        var length = reader.ReadBlock(buffer, 0, buffer.Length);
        var line = new ReadOnlySpan<char>(buffer, 0, length);
        var end = line.IndexOfAny('\r', '\n');
        return ItemByString((end < 0 ? line : line[..end]).ToString());
    }

    /// <summary>Whether a new application version must be installed: updates on, local not under review, major parts differ.</summary>
    public bool IsDownNewVersion() => PatchPlanner.NeedsNewApplication(LocalItem, ServerItem);
}

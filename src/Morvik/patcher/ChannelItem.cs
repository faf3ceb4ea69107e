using System.Globalization;
using System.Text.Json;

namespace morvik;

/// <summary>A version record: which version a platform and channel is on, and where its update content lies.</summary>
[Serializable]
public class ChannelItem
{
    public string? plat;
    public string? channel;
    /// <summary>"major.minor.patch" with decimal numbers.</summary>
    public string? ver;
    /// <summary>The version under review; a local version equal to it never updates.</summary>
    public string? check;
    public bool update;
    public int status;
    /// <summary>Base URL of the update content; version v lies under link + v + "/".</summary>
    public string link = "";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The record read from its JSON form, whose keys are the field names.</summary>
    public static ChannelItem FromJson(string json) =>
        JsonSerializer.Deserialize<ChannelItem>(json, Json) ?? throw new FormatException("version record is null");

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The major part of <see cref="ver"/> (1 for 1.2.3).</summary>
    public string GetBigVersionStr()
    {
        var v = ver ?? "";
        var dot = v.IndexOf('.');
        return dot < 0 ? v : v[..dot];
    }

    /// <summary>Minor and patch parts joined with nothing between them (23 for 1.2.3).</summary>
    public string GetSmallVersionStr()
    {
        var parts = Parts();
        return parts[1] + parts[2];
    }

    /// <summary>major × 10000 + minor × 100 + patch (10203 for 1.2.3); fails on a version without three numeric parts.</summary>
    public int GetVersion()
    {
        var parts = Parts();
        checked
        {
            return Number(parts[0]) * 10000 + Number(parts[1]) * 100 + Number(parts[2]);
        }
    }

    private string[] Parts()
    {
        var parts = (ver ?? "").Split('.');
        if (parts.Length < 3)
            throw new FormatException($"version \"{ver}\" lacks a part: expected major.minor.patch");
        return parts;
    }

    private int Number(string part) =>
        int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"version \"{ver}\" has a non-numeric part \"{part}\"");
}

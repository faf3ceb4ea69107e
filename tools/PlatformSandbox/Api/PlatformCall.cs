using System.Text.Json;

namespace PlatformSandbox.Api;

/// <summary>One verified, deciphered request: the JSON body of a POST or the parameters of a GET, and the caller.</summary>
public sealed class PlatformCall
{
    public required string Path { get; init; }
    public JsonElement Body { get; init; }
    public IReadOnlyDictionary<string, string> Parameters { get; init; } = new Dictionary<string, string>();
    /// <summary>The user of the "accesstoken" header; null when the header is empty or unknown.</summary>
    public long? UserId { get; init; }
    public string Platform { get; init; } = "";

    /// <summary>The longest text field taken unless an endpoint says otherwise: ids, tokens, names and short texts fit.</summary>
    public const int MaxTextLength = 1024;

    /// <summary>The largest amount of money or coins a request may move, either way.</summary>
    public const double MaxAmount = 1e9;

    /// <summary>A text field, or null when absent; one longer than <paramref name="maxLength"/> is refused with 400.</summary>
    public string? Text(string name, int maxLength = MaxTextLength)
    {
        var text = Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()
            : Parameters.GetValueOrDefault(name);
        return text is { Length: var n } && n > maxLength ? throw new PlatformException(400, $"{name} is longer than {maxLength} characters") : text;
    }

    /// <summary>A finite number field; a missing, non-numeric or infinite one is refused with 400.</summary>
    public double Number(string name)
    {
        var value = Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble()
            : double.TryParse(Parameters.GetValueOrDefault(name), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d
            : throw new PlatformException(400, $"{name} missing or not a number");
        return double.IsFinite(value) ? value : throw new PlatformException(400, $"{name} is not a finite number");
    }

    /// <summary>An amount within ±<see cref="MaxAmount"/>; beyond it the request is refused with 400.</summary>
    public double Amount(string name)
    {
        var value = Number(name);
        return Math.Abs(value) <= MaxAmount ? value : throw new PlatformException(400, $"{name} is out of range (at most {MaxAmount:0} either way)");
    }
}

/// <summary>The envelope's code, message and data of an answer.</summary>
public readonly record struct PlatformAnswer(int Code, string Msg, object? Data = null)
{
    public static PlatformAnswer Ok(object? data = null) => new(0, "success", data);
    public static PlatformAnswer Fail(int code, string msg) => new(code, msg);
}

/// <summary>A refusal that becomes an HTTP error status with the error envelope.</summary>
public sealed class PlatformException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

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

    public string? Text(string name) =>
        Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()
        : Parameters.GetValueOrDefault(name);

    public double Number(string name) =>
        Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble()
        : double.TryParse(Parameters.GetValueOrDefault(name), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d
        : throw new PlatformException(400, $"{name} missing or not a number");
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

using System.Text.Json;
using System.Text.RegularExpressions;

namespace Packer;

/// <summary>A JSON source file kept with its text, so errors can name the line they come from.</summary>
public sealed class JsonSource : IDisposable
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private JsonSource(string path, string displayName, byte[] bytes, JsonDocument doc)
    {
        Path = path;
        DisplayName = displayName;
        Bytes = bytes;
        Text = System.Text.Encoding.UTF8.GetString(bytes);
        Document = doc;
    }

    public string Path { get; }
    /// <summary>The path as reported in errors (relative to the content folder).</summary>
    public string DisplayName { get; }
    public byte[] Bytes { get; }
    public string Text { get; }
    public JsonDocument Document { get; }
    public JsonElement Root => Document.RootElement;

    /// <summary>Reads and parses the file; a syntax error becomes a <see cref="PackError"/> at its line.</summary>
    public static JsonSource Load(string path, string displayName)
    {
        var bytes = File.ReadAllBytes(path);
        try { return new JsonSource(path, displayName, bytes, JsonDocument.Parse(bytes, Options)); }
        catch (JsonException e) { throw new PackError(displayName, (int)(e.LineNumber ?? -1) + 1, $"broken JSON: {e.Message}"); }
    }

    /// <summary>A located error; the line is that of the first match of <paramref name="pattern"/> (a regular expression), or 0.</summary>
    public PackError Error(string message, string? pattern = null) => new(DisplayName, pattern is null ? 0 : LineOf(pattern), message);

    /// <summary>The error for "key": "value", located at the first place that pair appears.</summary>
    public PackError ErrorAt(string key, string value, string message) =>
        Error(message, $"\"{Regex.Escape(key)}\"\\s*:\\s*\"{Regex.Escape(value)}\"");

    public int LineOf(string pattern)
    {
        var m = Regex.Match(Text, pattern);
        return m.Success ? Text.AsSpan(0, m.Index).Count('\n') + 1 : 0;
    }

    public void Dispose() => Document.Dispose();
}

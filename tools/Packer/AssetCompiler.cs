/*
 * Compiles content files into the entries a bundle stores, checking each recognised format on the
 * way so that bad content stops the pack with a PackError naming its file. Compile picks the route
 * by file name: a sprite sheet yields several entries, anything else one. Scenes come in through
 * Scene instead, because the layout lists them apart from bundles. Templates, scenes and materials
 * also take the caller's references list, where materials record the textures they name. Those
 * references are collected here, not resolved.
 */
using System.Text.Json;
using Engine;

namespace Packer;

/// <summary>
/// Turns one source file into bundle entries, by its name: "*.sheet.json" (a PNG and its sprites), "*.template.json",
/// "*.mat.json", "*.png", "*.ogg"/"*.wav", "*.ttf"/"*.otf"/"*.ttc", text files ("*.txt", "*.json", "*.bytes", "*.csv", "*.xml")
/// and anything else as raw bytes. Asset names are file names without the extension.
/// </summary>
public static class AssetCompiler
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml"];

    public static IEnumerable<PackedEntry> Compile(string contentFolder, string file, List<ContentReference> references)
    {
        var full = Path.Combine(contentFolder, file);
        var fileName = Path.GetFileName(file);
        // Lower case serves the matching alone; asset names keep the case of the file name.
        var lower = fileName.ToLowerInvariant();
        // The double suffixes must be tested before the plain extension, which is ".json" for all
        // of them and would turn them into text entries.
        if (lower.EndsWith(".sheet.json", StringComparison.Ordinal)) return SpriteSheet(contentFolder, file);
        if (lower.EndsWith(".template.json", StringComparison.Ordinal)) return [TemplateEntry(full, file, Strip(fileName, ".template.json"), references)];
        if (lower.EndsWith(".mat.json", StringComparison.Ordinal)) return [MaterialEntry(full, file, Strip(fileName, ".mat.json"), references)];
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal)) throw new PackError(file, 0, "scenes are listed under \"scenes\", not in a bundle");
        var bytes = File.ReadAllBytes(full);
        var name = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(lower);
        return [ext switch
        {
            ".png" => Checked(new PackedEntry(name, AssetKind.Texture, bytes, file), Texture2D.ReadPngSize(bytes) != null, "not a PNG image"),
            ".ogg" or ".wav" => Checked(new PackedEntry(name, AssetKind.AudioClip, bytes, file), AudioClip.DetectFormat(bytes) != null, "neither OGG nor WAV"),
            ".ttf" or ".otf" or ".ttc" => Checked(new PackedEntry(name, AssetKind.Font, bytes, file), Font.IsFontFile(bytes), "not a TrueType or OpenType font"),
            _ when TextExtensions.Contains(ext) => new PackedEntry(name, AssetKind.Text, bytes, file),
            _ => new PackedEntry(name, AssetKind.Bytes, bytes, file),
        }];
    }

    /// <summary>A scene bundle's single entry; the scene's name is the file name without ".scene.json".</summary>
    public static PackedEntry Scene(string contentFolder, string file, List<ContentReference> references)
    {
        using var json = JsonSource.Load(Path.Combine(contentFolder, file), file);
        IReadOnlyList<TemplateNode> objects;
        try { objects = TemplateParser.ParseScene(json.Bytes); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException) { throw new PackError(file, 0, $"bad scene: {e.Message}"); }
        TemplateCheck.Check(json, objects, references);
        // The entry stores the source JSON bytes; the parsed objects serve just to check it.
        return new PackedEntry(Strip(Path.GetFileName(file), ".scene.json"), AssetKind.Scene, json.Bytes, file);
    }

    private static PackedEntry TemplateEntry(string full, string file, string name, List<ContentReference> references)
    {
        using var json = JsonSource.Load(full, file);
        TemplateNode root;
        // The asset name is passed in because it comes from the file name.
        try { root = TemplateParser.ParseTemplate(json.Bytes, name); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException) { throw new PackError(file, 0, $"bad template: {e.Message}"); }
        TemplateCheck.Check(json, [root], references);
        return new PackedEntry(name, AssetKind.Template, json.Bytes, file);
    }

    private static PackedEntry MaterialEntry(string full, string file, string name, List<ContentReference> references)
    {
        using var json = JsonSource.Load(full, file);
        // The shader has to be a string, but its name is not looked up here. Textures are
        // optional.
        if (!json.Root.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String) throw new PackError(file, 1, "a material needs a \"shader\" name");
        if (json.Root.TryGetProperty("textures", out var textures))
            foreach (var t in textures.EnumerateObject())
            {
                // Finds the property in the source text, so the reference or error can point at
                // its line; escaping keeps characters such as "." in the name literal.
                var at = $"\"{System.Text.RegularExpressions.Regex.Escape(t.Name)}\"\\s*:";
                try
                {
                    var r = AssetReference.Parse(t.Value);
                    references.Add(new ContentReference(file, json.LineOf(at), r.Bundle, r.Asset, typeof(Texture)));
                }
                catch (FormatException e) { throw json.Error(e.Message, at); }
            }
        return new PackedEntry(name, AssetKind.Material, json.Bytes, file);
    }

    /// <summary>{"texture": "ui.png", "pixelsPerUnit": 100, "sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t]}]}</summary>
    private static List<PackedEntry> SpriteSheet(string contentFolder, string file)
    {
        using var json = JsonSource.Load(Path.Combine(contentFolder, file), file);
        var root = json.Root;
        var textureFile = root.TryGetProperty("texture", out var t) ? t.GetString() ?? "" : "";
        // The texture path is relative to the sheet's own folder, not to the content folder.
        var texturePath = Path.Combine(contentFolder, Path.GetDirectoryName(file) ?? "", textureFile);
        if (textureFile.Length == 0 || !File.Exists(texturePath)) throw json.ErrorAt("texture", textureFile, $"sprite sheet texture {textureFile} does not exist");
        var png = File.ReadAllBytes(texturePath);
        var (width, height) = Texture2D.ReadPngSize(png) ?? throw json.ErrorAt("texture", textureFile, $"{textureFile} is not a PNG image");
        var textureName = Path.GetFileNameWithoutExtension(textureFile);
        // The texture becomes an entry of its own, ahead of its sprites, with the sheet as its
        // source. Sprites refer to it by this name, which has no folder or extension.
        var entries = new List<PackedEntry> { new(textureName, AssetKind.Texture, png, file) };
        var ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array) throw json.Error("a sprite sheet needs a \"sprites\" list", "\\{");
        foreach (var s in sprites.EnumerateArray())
        {
            var name = s.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            if (name.Length == 0) throw json.Error("a sprite needs a name", "\"sprites\"");
            int[] rect;
            // A missing rect, one that is not a list, and a value that is not a whole number all
            // end in the same message.
            try { rect = s.GetProperty("rect").EnumerateArray().Select(x => x.GetInt32()).ToArray(); }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException) { throw json.ErrorAt("name", name, $"sprite {name}: rect is [x, y, width, height]"); }
            // The rect may touch the texture's edge: at width 64, x 48 with width 16 passes (64)
            // and x 49 fails (65). Empty rects are refused too.
            if (rect.Length != 4 || rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0 || rect[0] + rect[2] > width || rect[1] + rect[3] > height)
                throw json.ErrorAt("name", name, $"sprite {name}: rect [{string.Join(", ", rect)}] lies outside the {width}x{height} texture");
            using var stream = new MemoryStream();
            // The inner block disposes the writer, which flushes it; reading the stream earlier
            // could miss the end of the JSON.
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("texture", textureName);
                w.WritePropertyName("rect");
                JsonSerializer.Serialize(w, rect);
                // Pivot and border are copied as written, and stay absent when the sheet omits
                // them.
                if (s.TryGetProperty("pivot", out var pivot)) { w.WritePropertyName("pivot"); pivot.WriteTo(w); }
                if (s.TryGetProperty("border", out var border)) { w.WritePropertyName("border"); border.WriteTo(w); }
                // Written for each sprite, with 100 standing in when the sheet gives no value.
                w.WriteNumber("pixelsPerUnit", ppu);
                w.WriteEndObject();
            }
            entries.Add(new PackedEntry(name, AssetKind.Sprite, stream.ToArray(), file));
        }
        return entries;
    }

    /// <summary>
    /// Both the entry and the test result are worked out before the call; this just turns a failed
    /// test into an error against the entry's source.
    /// </summary>
    private static PackedEntry Checked(PackedEntry entry, bool ok, string problem) => ok ? entry : throw new PackError(entry.Source, 0, problem);

    /// <summary>
    /// Cuts by length without comparing, so the name must already end in the suffix in some case:
    /// "Hero.MAT.json" becomes "Hero".
    /// </summary>
    private static string Strip(string fileName, string suffix) => fileName[..^suffix.Length];
}

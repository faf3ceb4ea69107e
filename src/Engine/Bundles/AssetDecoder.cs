/*
 * Reads a bundle entry's bytes and picks a decoder by the entry's kind. Most kinds go to a factory
 * or constructor of the asset type; sprites and materials are parsed from JSON here. Those two
 * also reach back into the bundle, a sprite for its texture and a material for its texture
 * references, so decoding one entry can load others. Exceptions that mean bad data are logged and
 * become null, while other exceptions reach the caller.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Turns a bundle entry's bytes into its asset object.</summary>
internal static class AssetDecoder
{
    /// <summary>The decoded asset, or null with the reason logged when the entry's bytes are bad.</summary>
    public static EngineObject? Decode(Bundle bundle, BundleData data, int index)
    {
        // Fetched outside the try because the handler needs the entry's kind and name for its
        // message.
        var entry = data.Entries[index];
        try
        {
            var bytes = data.Read(index);
            // A kind with no case here, such as Scene, gives null without a log line.
            return entry.Kind switch
            {
                AssetKind.Text or AssetKind.Bytes => new TextAsset(entry.Name, bytes),
                AssetKind.Texture => Texture2D.FromPng(entry.Name, bytes),
                AssetKind.AudioClip => AudioClip.FromEncoded(entry.Name, bytes),
                AssetKind.Font => Font.FromFile(entry.Name, bytes),
                AssetKind.Sprite => DecodeSprite(bundle, entry.Name, bytes),
                AssetKind.Material => DecodeMaterial(bundle, entry.Name, bytes),
                AssetKind.Template => Template.Parse(entry.Name, bytes.Span, bundle),
                AssetKind.Manifest => BundleManifest.Parse(bytes.Span),
                _ => null,
            };
        }
        catch (Exception e) when (e is BundleFormatException or InvalidDataException or JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            // The types caught cover the JSON helpers' failures: a missing property raises
            // KeyNotFoundException, a value of the wrong JSON type InvalidOperationException, and
            // a number that does not fit FormatException.
            Logger.LogError($"Bundle: {bundle.Name}: cannot load {entry.Kind} {entry.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Sprite JSON: {"texture": name, "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t], "pixelsPerUnit": n}.</summary>
    private static Sprite? DecodeSprite(Bundle bundle, string name, ReadOnlyMemory<byte> bytes)
    {
        // The document is disposed on return, so the values are copied out of it and the sprite
        // keeps no JSON element.
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        // GetString gives null only for a JSON null; a missing property already throws in
        // GetProperty.
        var textureName = root.GetProperty("texture").GetString() ?? throw new FormatException("sprite without a texture");
        // The texture must be loaded before the rect is read, because the rect is checked against
        // its size.
        var texture = bundle.LoadAsset<Texture2D>(textureName) ?? throw new InvalidDataException($"sprite {name}: texture {textureName} is not in the bundle");
        var r = Ints(root.GetProperty("rect"), 4);
        var rect = new SpriteRect(r[0], r[1], r[2], r[3]);
        // The rect may touch the texture's edge: in a 64-pixel-wide texture, x 48 with width 16
        // passes and width 17 is refused.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new InvalidDataException($"sprite {name}: rect {rect} lies outside its {texture.Width}x{texture.Height} texture");
        // Pivot, border and pixelsPerUnit are optional; without them the sprite gets a centred
        // pivot, no border and 100 pixels per unit.
        var pivot = root.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f);
        var border = root.TryGetProperty("border", out var b) ? Ints(b, 4) : [0, 0, 0, 0];
        var ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        return new Sprite(name, texture, rect, pivot, new SpriteBorder(border[0], border[1], border[2], border[3]), ppu);
    }

    /// <summary>Material JSON: {"shader": name, "floats": {k: n}, "vectors": {k: [x, y, z, w]}, "textures": {k: asset reference}}.</summary>
    private static Material DecodeMaterial(Bundle bundle, string name, ReadOnlyMemory<byte> bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        // The shader property is required, and its absence fails the whole load; the three maps
        // below may be left out.
        var material = new Material(name, root.GetProperty("shader").GetString() ?? "");
        if (root.TryGetProperty("floats", out var floats))
            foreach (var f in floats.EnumerateObject()) material.Floats[f.Name] = f.Value.GetSingle();
        // The fourth component is optional and defaults to 1, so [0.5, 0.5, 0.5] is stored as
        // (0.5, 0.5, 0.5, 1).
        if (root.TryGetProperty("vectors", out var vectors))
            foreach (var v in vectors.EnumerateObject())
                material.Vectors[v.Name] = new Vector4(v.Value[0].GetSingle(), v.Value[1].GetSingle(), v.Value[2].GetSingle(), v.Value.GetArrayLength() > 3 ? v.Value[3].GetSingle() : 1f);
        // References are resolved against this bundle during the load, so the material holds the
        // resolved textures, not their names.
        if (root.TryGetProperty("textures", out var textures))
            foreach (var t in textures.EnumerateObject()) material.Textures[t.Name] = AssetReference.Parse(t.Value).Resolve<Texture>(bundle);
        return material;
    }

    /// <summary>
    /// The count must match exactly, so callers can index the result without checking its length. A
    /// fractional number such as 1.5 makes GetInt32 throw a FormatException, which Decode logs.
    /// </summary>
    private static int[] Ints(JsonElement array, int count)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count) throw new FormatException($"expected {count} numbers, got {array.GetRawText()}");
        return array.EnumerateArray().Select(x => x.GetInt32()).ToArray();
    }
}

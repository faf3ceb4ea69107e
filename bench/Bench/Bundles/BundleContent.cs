using System.Buffers.Binary;
using Engine;

namespace Bench.Bundles;

/// <summary>A bundle of 20 textures (1 MB each, 20 MB in all) and 200 sprites cut from them, written to a temporary file.</summary>
internal static class BundleContent
{
    public const int Textures = 20;
    public const int Sprites = 200;
    public const int TextureBytes = 1 << 20;

    public static string SpriteName(int i) => "sprite_" + i;

    public static string Write()
    {
        var writer = new BundleWriter("bench/atlas.cab");
        var random = new Random(7);
        for (var t = 0; t < Textures; t++)
        {
            // PNG data is already compressed, so random bytes behind a real header stand in for it faithfully.
            var png = new byte[TextureBytes];
            random.NextBytes(png);
            new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
            "IHDR"u8.CopyTo(png.AsSpan(12));
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 1024);
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 1024);
            writer.Add("atlas_" + t, AssetKind.Texture, png, compress: false);
        }
        for (var s = 0; s < Sprites; s++)
        {
            var json = $$"""{"texture": "atlas_{{s % Textures}}", "rect": [{{s % 10 * 64}}, {{s / 10 * 32}}, 64, 32], "pivot": [0.5, 0.5], "border": [4, 4, 4, 4]}""";
            writer.Add(SpriteName(s), AssetKind.Sprite, System.Text.Encoding.UTF8.GetBytes(json));
        }
        var path = Path.Combine(Path.GetTempPath(), "morvik-bench-" + Guid.NewGuid().ToString("N") + ".cab");
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }
}

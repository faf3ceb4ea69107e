using System.Numerics;

namespace Engine;

/// <summary>
/// A font: its own faces, then the global <see cref="Fallbacks"/>, asked in order for each character, so text in
/// scripts the main face lacks (Chinese, for example) still renders. Glyphs are rasterized on first use into a shared atlas.
/// </summary>
public sealed class GlyphFont
{
    private readonly List<IFontFace> _faces;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _glyphs = [];

    public string Name { get; }

    public GlyphFont(string name, params IFontFace[] faces)
    {
        Name = name;
        _faces = [.. faces];
    }

    /// <summary>Faces every font falls back to, after its own (the backend adds the system's CJK font).</summary>
    public static List<IFontFace> Fallbacks => S.Fallbacks;
    public static GlyphAtlas Atlas { get => S.Atlas; private set => S.Atlas = value; }
    /// <summary>The font of text graphics that name none.</summary>
    public static GlyphFont Default { get => S.Default; set => S.Default = value; }

    /// <summary>Makes a face from font file bytes; the window backend installs a TrueType rasterizer. Without one, fonts draw as boxes.</summary>
    public static Func<ReadOnlyMemory<byte>, IFontFace>? FaceLoader { get => S.FaceLoader; set => S.FaceLoader = value; }

    private sealed class State
    {
        public readonly List<IFontFace> Fallbacks = [];
        public GlyphAtlas Atlas = new();
        public GlyphFont Default = new("default", new BoxFontFace());
        public Func<ReadOnlyMemory<byte>, IFontFace>? FaceLoader;
    }

    private static State S => EngineContext.Current.Get<State>();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Font, GlyphFont> ForAsset = new();

    /// <summary>The glyph font of a font file, made once per file.</summary>
    public static GlyphFont For(Font asset) => ForAsset.GetValue(asset, static a =>
    {
        if (FaceLoader is null) return Default;
        try { return new GlyphFont(a.Name, FaceLoader(a.FileBytes)); }
        catch (Exception e)
        {
            Logger.LogError($"font {a.Name}: {e.Message}");
            return Default;
        }
    });

    /// <summary>Back to the box font, no fallbacks and an empty atlas.</summary>
    public static void Reset(int atlasPageSize = 2048)
    {
        Fallbacks.Clear();
        Atlas = new GlyphAtlas(atlasPageSize);
        Default = new GlyphFont("default", new BoxFontFace());
    }

    public void GetMetrics(int size, out int ascent, out int descent, out int lineHeight)
    {
        var face = _faces.Count > 0 ? _faces[0] : Fallbacks.Count > 0 ? Fallbacks[0] : Default._faces[0];
        face.GetMetrics(size, out ascent, out descent, out lineHeight);
    }

    public Glyph GetGlyph(int codepoint, int size)
    {
        if (_glyphs.TryGetValue((codepoint, size), out var glyph)) return glyph;
        glyph = Rasterize(codepoint, size);
        _glyphs[(codepoint, size)] = glyph;
        return glyph;
    }

    private Glyph Rasterize(int codepoint, int size)
    {
        var (face, id) = FindFace(codepoint);
        if (face is null)
            (face, id) = FindFace('?');
        if (face is null) return new Glyph(0, Vector2.Zero, Vector2.Zero, null, default, default);

        face.GetGlyphMetrics(id, size, out var advance, out var x0, out var y0, out var x1, out var y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new Glyph(advance, Vector2.Zero, Vector2.Zero, null, default, default);
        var coverage = new byte[w * h];
        face.Rasterize(id, size, coverage, w, h);
        var (page, uvMin, uvMax) = Atlas.Add(coverage, w, h);
        // Metrics have y down from the baseline; glyph boxes are y up.
        return new Glyph(advance, new Vector2(x0, -y1), new Vector2(x1, -y0), page, uvMin, uvMax);
    }

    private (IFontFace? Face, int Id) FindFace(int codepoint)
    {
        foreach (var f in _faces)
            if (f.GetGlyphId(codepoint) is { } id) return (f, id);
        foreach (var f in Fallbacks)
            if (f.GetGlyphId(codepoint) is { } id) return (f, id);
        return (null, 0);
    }
}

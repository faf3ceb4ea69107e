namespace Engine.MonoGame;

/// <summary>Finds the installed fonts the engine uses when a game ships none: a Latin face and a CJK fallback.</summary>
public static class SystemFonts
{
    private static readonly string[] LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private static readonly string[] CjkCandidates =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    /// <summary>Makes the installed Latin font the default and appends the CJK font to the fallbacks; logs what is missing.</summary>
    public static void Install()
    {
        GlyphFont.FaceLoader = static bytes => new TrueTypeFontFace(bytes.ToArray());
        if (Load(LatinCandidates) is { } latin)
            GlyphFont.Default = new GlyphFont("default", latin);
        else
            Logger.LogWarning("no system font found; text draws as boxes");
        if (Load(CjkCandidates) is { } cjk)
            GlyphFont.Fallbacks.Add(cjk);
        else
            Logger.LogWarning("no CJK font found; Chinese text will not render (install fonts-wqy-microhei)");
    }

    private static TrueTypeFontFace? Load(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try { return TrueTypeFontFace.FromFile(path); }
            catch (Exception e) { Logger.LogWarning($"font {path} unreadable: {e.Message}"); }
        }
        return null;
    }
}

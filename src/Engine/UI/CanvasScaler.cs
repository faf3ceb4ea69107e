namespace Engine.UI;

/// <summary>Scales a canvas to the screen: constant pixel size, or relative to a reference resolution matching width, height or a blend.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode ScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(720, 1280);

    /// <summary>0 matches the reference width, 1 the reference height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale factor for constant pixel size.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>A scaler always scales a canvas: one is added to its object when missing.</summary>
    protected override void OnCreate()
    {
        if (GetComponent<Canvas>() is null) GameObject.AddComponent<Canvas>();
    }

    /// <summary>The canvas scale for a screen of this size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

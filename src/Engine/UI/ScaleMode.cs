namespace Engine.UI;

/// <summary>How a canvas scaler turns the screen size into the canvas scale.</summary>
public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

namespace Engine.UI;

/// <summary>How an image covers its rectangle: stretched, nine-slice, repeated, or partly filled.</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>The shape a filled image grows in.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

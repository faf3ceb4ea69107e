namespace Engine;

/// <summary>What an entry of a bundle holds; stored as one byte in the table of contents.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    Sprite = 4,
    AudioClip = 5,
    Font = 6,
    Material = 7,
    Template = 8,
    Scene = 9,
    Manifest = 10,
}

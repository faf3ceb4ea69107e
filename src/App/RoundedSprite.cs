using Engine;
using Engine.UI;

namespace App;

/// <summary>Gives the image on its object the engine's rounded nine-slice sprite (the sample ships no art for its buttons).</summary>
public sealed class RoundedSprite : Component
{
    private static readonly Sprite Shared = BuiltinSprites.RoundedRect();

    protected override void OnCreate()
    {
        if (GetComponent<Image>() is { } image) image.Sprite = Shared;
    }
}

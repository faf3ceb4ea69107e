namespace Engine;

/// <summary>What a tween animates.</summary>
public enum TweenProperty
{
    Position,
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
    Alpha,
    Color,
}

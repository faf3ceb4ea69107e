namespace Engine;

/// <summary>Easing curves: how a tween's progress from 0 to 1 maps to how far along its value is.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InBack,
    OutBack,
    OutBounce,
    OutElastic,
}

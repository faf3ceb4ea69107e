namespace Engine;

/// <summary>How a looping tween starts each further cycle: from the beginning again, or back the way it came.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
}

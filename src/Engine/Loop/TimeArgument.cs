namespace Engine;

/// <summary>Checks of time values that reach the loop: a NaN or an infinity there would stop time for good.</summary>
internal static class TimeArgument
{
    /// <summary>The value when it is finite and not negative (positive when <paramref name="positive"/>).</summary>
    public static float Check(float value, string name, bool positive = false)
    {
        if (!float.IsFinite(value) || value < 0 || (positive && value == 0))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number{(positive ? " above 0" : ", 0 or more")}");
        return value;
    }
}

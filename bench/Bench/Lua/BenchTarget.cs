namespace Bench.Lua;

/// <summary>The host class every Lua engine in the comparison calls into.</summary>
public class BenchTarget
{
    private double _level;

    public double Value { get; set; }

    /// <summary>A property with ordinary accessors: never below zero.</summary>
    public double Level
    {
        get => _level;
        set => _level = Math.Max(0, value);
    }

    public static double Add(double a, double b) => a + b;

    public int Length(string text) => text.Length;
}

namespace Bench.Lua;

/// <summary>The host class every Lua engine in the comparison calls into.</summary>
public class BenchTarget
{
    public double Value { get; set; }

    public static double Add(double a, double b) => a + b;

    public int Length(string text) => text.Length;
}

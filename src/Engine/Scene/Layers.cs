namespace Engine;

/// <summary>The 32 object layers and their names.</summary>
public static class Layers
{
    private sealed class State
    {
        public readonly string?[] Names = new string?[32];
    }

    private static string?[] Names => EngineContext.Current.Get<State>(Reset).Names;

    public static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[5] = "UI";
    }

    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        Names[layer] = name;
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";
}

using System.Numerics;

namespace Engine;

/// <summary>A shader name with the parameters the renderer passes to it.</summary>
public sealed class Material : Asset
{
    public Material(string name, string shaderName)
    {
        Name = name;
        ShaderName = shaderName;
    }

    public string ShaderName { get; set; }
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    /// <summary>Colours and vectors, as RGBA or XYZW.</summary>
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture?> Textures { get; } = new(StringComparer.Ordinal);
}

using Engine;

namespace morvik;

/// <summary>The result of a physics ray cast for scripts.</summary>
public sealed class HitInfo
{
    public bool flag;
    public RaycastHit hit;
}

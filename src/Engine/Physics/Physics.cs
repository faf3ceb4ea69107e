namespace Engine;

/// <summary>Physics queries against the scene's 2D simulation; with no colliders every ray misses.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return PhysicsWorld2D.Exists && PhysicsWorld2D.Current.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit);
    }
}

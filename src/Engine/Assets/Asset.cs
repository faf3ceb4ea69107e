namespace Engine;

/// <summary>Base of what bundles hold: an object that no scene owns, destroyed with its bundle's thorough unload or on request.</summary>
public abstract class Asset : EngineObject
{
    internal override void DestroyNow() => MarkDestroyed();
}

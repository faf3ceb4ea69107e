namespace Engine.UI;

/// <summary>
/// A component that changes the mesh of the graphic on its object each time that mesh is rebuilt
/// (text: one quad of four vertices per character). Modifiers run in the order they were added.
/// </summary>
public abstract class MeshModifier : Component
{
    public abstract void ModifyMesh(MeshBuilder mesh);

    /// <summary>Asks the graphic to rebuild, so a changed setting shows.</summary>
    public void Refresh() => GetComponent<Graphic>()?.SetDirty();

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();
}

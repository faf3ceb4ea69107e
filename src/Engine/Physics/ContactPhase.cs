namespace Engine;

/// <summary>Where a contact is in its life: the step it begins, every later step, the step it ends.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

namespace morvik;

/// <summary>What the patcher does once extraction (if any) is over.</summary>
public enum PatchStep
{
    /// <summary>The resources are current: go on to the game.</summary>
    Proceed,
    /// <summary>Download the files of the server's version that differ.</summary>
    Update,
    /// <summary>Stop with <see cref="PatchPlan.Reason"/>.</summary>
    Halt,
}

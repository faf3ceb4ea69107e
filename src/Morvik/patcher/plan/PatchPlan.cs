namespace morvik;

/// <summary>The patcher's decision: whether to extract the package first, then what to do, and why when it halts.</summary>
/// <param name="ExtractReason">Why the package is extracted first; null when it is not.</param>
/// <param name="Reason">Why the start halts, for <see cref="PatchStep.Halt"/>.</param>
/// <param name="Remedy">What the user can do about it.</param>
/// <param name="Problem">A record that could not be read, and why; the decision has taken it into account.</param>
public sealed record PatchPlan(string? ExtractReason, PatchStep Then, string? Reason = null, string? Remedy = null, string? Problem = null)
{
    public bool Extract => ExtractReason != null;
}

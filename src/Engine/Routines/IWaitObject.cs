namespace Engine;

/// <summary>Anything a routine can wait on: the routine resumes in the first frame where <see cref="IsDone"/> is true.</summary>
public interface IWaitObject
{
    bool IsDone { get; }
}

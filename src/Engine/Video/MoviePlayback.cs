namespace Engine.Video;

/// <summary>One clip started by <see cref="FullScreenMovie.Play"/>; a routine can yield it to wait for the clip's end.</summary>
public sealed class MoviePlayback : IWaitObject
{
    internal MoviePlayback(string path) => Path = path;

    /// <summary>The path or URL the clip was asked for.</summary>
    public string Path { get; }

    /// <summary>True once the clip has ended, was replaced by another, or could not be played.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the clip could not be played; null while it plays and when it played to its end or was replaced.</summary>
    public string? Failure { get; private set; }

    internal void Finish(string? failure)
    {
        if (IsDone) return;
        Failure = failure;
        IsDone = true;
    }
}

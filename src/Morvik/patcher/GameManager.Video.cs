using System.Collections;
using Engine;
using Engine.Video;
using Lua;

namespace morvik;

/// <summary>Full-screen videos for scripts: play, then call the script back.</summary>
public partial class GameManager
{
    /// <summary>The function to call after the video.</summary>
    public LuaFunction? mVideoCallback;
    /// <summary>A slot scripts may read and write; the host does not use it.</summary>
    public object? vPlayer;

    /// <summary>Plays <paramref name="videoName"/> full screen, then calls <paramref name="callbackFunc"/>; a video that cannot be played is logged and the callback still runs.</summary>
    public void PlayVideo(string videoName, LuaFunction? callbackFunc)
    {
        mVideoCallback = callbackFunc;
        StartRoutine(PlayVideoRoutine(videoName ?? "", callbackFunc));
    }

    // Each video calls back its own function: a video started over another ends the first, which still gets its call.
    private IEnumerator PlayVideoRoutine(string videoName, LuaFunction? callback)
    {
        // A bare name is what the packaged folder holds, as the platform's movie player reads it.
        var name = Util.FileExistInWritePath(videoName) ? Util.GetRelativePath() + videoName
            : videoName.Contains("://", StringComparison.Ordinal) || Path.IsPathRooted(videoName) ? videoName
            : Util.AppContentPath() + videoName;
        yield return FullScreenMovie.Play(name);
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        if (ReferenceEquals(mVideoCallback, callback)) mVideoCallback = null;
        if (callback is not { IsAlive: true }) yield break;
        try { callback.Invoke(); }
        catch (LuaException e) { Util.LogError("PlayVideo callback failed: " + e.Message); }
        finally { callback.Dispose(); }
    }
}

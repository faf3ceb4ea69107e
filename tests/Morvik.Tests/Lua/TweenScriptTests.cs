/*
 * Drives tweens from a script in fixed frames of 0.25 seconds and checks positions, colours and
 * callbacks at known times. The steps add up exactly in binary, so results can be compared without
 * a tolerance.
 */
using Engine;

namespace Lua.Tests.Morvik;

/// <summary>Scripts tween scene objects and UI, and hear back through Lua functions.</summary>
public class TweenScriptTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Scripts_start_chain_and_kill_tweens_with_lua_callbacks(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        host.Run("""
            local T, Ease, Loop = Engine.Tween, Engine.Ease, Engine.LoopType
            log = {}
            box = Engine.GameObject.New("Box")
            img = Engine.GameObject.New("Img"):AddComponent(Engine.UI.Image)
            T.LocalMove(box.transform, Vector3.New(4, 0, 0), 1):SetEase(Ease.Linear):OnComplete(function() log[#log + 1] = "moved" end)
            spin = T.Rotate(box.transform, Vector3.New(0, 0, 90), 0.5):SetLoops(-1, Loop.Yoyo)
            Engine.Sequence.Create()
              :Append(T.Fade(img, 0, 0.5):SetEase(Ease.Linear))
              :AppendInterval(0.25)
              :Append(T.Color(img, Engine.Color.New(1, 0, 0, 1), 0.25))
              :OnComplete(function() log[#log + 1] = "sequence" end)
            """);
        // After 0.5 seconds the linear move is halfway, 2 of 4, and the fade to 0 has just ended.
        host.Host.RunFrames(2, 0.25f);
        Assert.Equal(new object?[] { 2.0, 0.0, true }, host.Run("return box.transform.localPosition.x, img.color.a, spin.isPlaying"));
        // At 1 second the move ends, and so does the sequence: 0.5 + 0.25 + 0.25.
        host.Host.RunFrames(2, 0.25f);
        Assert.Equal(new object?[] { 4.0, "moved,sequence", 1.0, 0.0 }, host.Run("return box.transform.localPosition.x, table.concat(log, ','), img.color.r, img.color.g"));
        // With -1 loops the rotation does not end by itself, so it must be killed before the
        // runner's count can reach 0.
        host.Run("spin:Kill()");
        host.Host.RunFrames(1, 0.25f);
        Assert.Equal(false, host.Run("return spin.isPlaying")[0]);
        Assert.Equal(0, TweenRunner.Count);
        Assert.Equal(4f, GameObject.Find("Box")!.Transform.LocalPosition.X);
    }
}

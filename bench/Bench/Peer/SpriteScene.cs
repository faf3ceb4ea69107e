using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.MonoGame;
using global::Lua;
using morvik;
using Morvik.Testing;

namespace Bench.Peer;

/// <summary>
/// The sprite scene of bench/peer in this host: Count world sprites of 10x10 pixels in a 1280x720 window, each moved
/// every frame by a Lua function through the script surface (bench/peer/scene.lua gives the motion), then the frame
/// loop draws and presents. Prints "frame_ms=&lt;mean&gt;" over the measured frames. Run by bench/peer/sprite-scene.sh.
/// </summary>
public static class SpriteScene
{
    public static void Run(int count, int warm, int frames)
    {
        Time.TargetFrameRate = 0;
        var lua = new LuaState(LuaRuntimeKind.LuaJit);
        LuaFunction? step = null;
        using var host = new GameWindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Title = "Morvik sprite scene" },
            () => step = Build(lua, count));
        host.RunOneFrame();
        var clock = new Stopwatch();
        for (var frame = 1; frame <= warm + frames; frame++)
        {
            if (frame == warm + 1) clock.Start();
            step!.Invoke();
            host.RunOneFrame();
        }
        Console.WriteLine($"frame_ms={clock.Elapsed.TotalMilliseconds / frames:F3}");
        lua.Dispose();
    }

    /// <summary>The camera (one world unit a pixel), the sprites, and the Lua step that moves them.</summary>
    private static LuaFunction Build(LuaState lua, int count)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 360;
        camera.Transform.LocalPosition = new Vector3(640, 360, -10);
        var pixels = Enumerable.Repeat(new Rgba32(255, 255, 255, 255), 16 * 16).ToArray();
        // 1.6 pixels per unit: the 16-pixel image covers 10 units, 10 pixels on screen.
        var sprite = SpriteGeometry.FromPixels("white", 16, 16, pixels, pixelsPerUnit: 1.6f);
        var transforms = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("s");
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            transforms[i] = go.Transform;
        }
        ScriptSurface.Bind(lua);
        var scene = File.ReadAllText(Repository.PathOf("bench", "peer", "scene.lua"));
        lua.DoString($"package.preload.scene = loadstring([==[{scene}]==])");
        var made = lua.DoString("""
            local scene = require "scene"
            local ts, hx, hy = {}, {}, {}
            local function add(transform, width, height)
              local i = #ts + 1
              ts[i] = transform
              hx[i], hy[i] = scene.home(i, width, height)
            end
            local offset, t, v = scene.offset, 0, nil
            local function step()
              t = t + 1 / 60
              -- One position table, refilled for every write.
              v = v or ts[1].localPosition
              for i = 1, #ts do
                local dx, dy = offset(i, t)
                v.x, v.y = hx[i] + dx, hy[i] + dy
                ts[i].localPosition = v
              end
            end
            return add, step
            """);
        var add = (LuaFunction)made[0]!;
        foreach (var t in transforms) add.Call(t, 1280, 720);
        return (LuaFunction)made[1]!;
    }
}

using Engine;
using Engine.MonoGame;

namespace App;

/// <summary>Runs the host in a desktop window: "--frames N" closes after N frames, "--screenshots DIR" lets F12 save frames there.</summary>
public static class WindowCommand
{
    public static int Run(string[] args)
    {
        if (DisplayCheck.WhyNoDisplay() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        var options = new WindowOptions
        {
            MaxFrames = IntOption(args, "--frames") ?? 0,
            ScreenshotFolder = Option(args, "--screenshots"),
            Width = IntOption(args, "--width") ?? 540,
            Height = IntOption(args, "--height") ?? 960,
        };
        try
        {
            using var host = new GameWindowHost(options, Start);
            host.Run();
            return 0;
        }
        catch (Exception e) when (e.GetType().Name.Contains("NoSuitableGraphicsDevice") || e is DllNotFoundException)
        {
            Console.Error.WriteLine($"cannot open a window: {e.Message}");
            return 2;
        }
    }

    private static void Start()
    {
        SampleScenes.Register();
        SceneManager.LoadScene(SampleScenes.Menu);
        Logger.Log($"scene {SampleScenes.Menu}");
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int? IntOption(string[] args, string name) => int.TryParse(Option(args, name), out var v) ? v : null;
}

using System.Globalization;
using Engine;
using Engine.MonoGame;
using morvik;

namespace App;

/// <summary>
/// Runs the host in a desktop window. Its own options: "--screenshots DIR" (F12 saves frames there), "--width N",
/// "--height N", and "--boot" to start the framework's boot scene instead of the sample scenes.
/// </summary>
public static class WindowCommand
{
    public const string Usage = """
        window options (without --headless):
          --width <n> --height <n>   window size (default 540x960)
          --screenshots <folder>     F12 saves the frame there
          --boot                     start the framework's boot scene instead of the sample scenes
        """;

    public static int Run(HostOptions options)
    {
        WindowOptions window;
        bool boot;
        try { (window, boot) = Parse(options); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (DisplayCheck.WhyNoDisplay() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        try
        {
            using var host = new GameWindowHost(window, () => Start(options, boot));
            host.Run();
            return 0;
        }
        catch (Exception e) when (e.GetType().Name.Contains("NoSuitableGraphicsDevice") || e is DllNotFoundException)
        {
            Console.Error.WriteLine($"cannot open a window: {e.Message}");
            return 2;
        }
    }

    private static (WindowOptions, bool Boot) Parse(HostOptions options)
    {
        var rest = options.Rest;
        int width = 540, height = 960;
        string? screenshots = null;
        var boot = false;
        for (var i = 0; i < rest.Count; i++)
        {
            string Value() => i + 1 < rest.Count ? rest[++i] : throw new ArgumentException($"{rest[i]} needs a value");
            int Size() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
                ? v : throw new ArgumentException($"{rest[i - 1]} needs a positive whole number");
            switch (rest[i])
            {
                case "--width": width = Size(); break;
                case "--height": height = Size(); break;
                case "--screenshots": screenshots = Path.GetFullPath(Value()); break;
                case "--boot": boot = true; break;
                default: throw new ArgumentException($"unknown option '{rest[i]}'");
            }
        }
        return (new WindowOptions { Width = width, Height = height, ScreenshotFolder = screenshots, MaxFrames = options.Frames ?? 0 }, boot);
    }

    private static void Start(HostOptions options, bool boot)
    {
        FrameLoop.Reset();
        options.ApplyToPlatform();
        HostStart.LogFolders();
        if (boot)
        {
            BootScene.Create(isDebug: true);
            return;
        }
        SampleScenes.Register();
        SceneManager.LoadScene(SampleScenes.Menu);
        Logger.Log($"scene {SampleScenes.Menu}");
    }
}

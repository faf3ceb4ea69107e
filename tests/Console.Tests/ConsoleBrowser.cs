using Microsoft.Playwright;

namespace Console.Tests;

/// <summary>
/// One headless Chromium (Debian's, since browsers cannot be downloaded here) for a test class; each test gets a fresh
/// context. Calls are made off the test thread: the headless host's main-thread context is drained only by its frames.
/// </summary>
public sealed class ConsoleBrowser : IDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium";

    private readonly IPlaywright _playwright;
    private readonly IBrowser _browser;
    private readonly List<IBrowserContext> _contexts = [];

    /// <summary>Screenshots of every page, in the test output folder.</summary>
    public static string ScreenshotFolder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public ConsoleBrowser()
    {
        Assertions.SetDefaultExpectTimeout(20_000);
        _playwright = Run(Playwright.CreateAsync);
        _browser = Run(() => _playwright.Chromium.LaunchAsync(new() { ExecutablePath = ChromiumPath, Headless = true }));
        Directory.CreateDirectory(ScreenshotFolder);
    }

    public IPage NewPage() => Run(async () =>
    {
        var context = await _browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 } });
        context.SetDefaultTimeout(20_000);
        _contexts.Add(context);
        return await context.NewPageAsync();
    });

    public static void Screenshot(IPage page, string name) =>
        Run(() => page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder, name + ".png"), FullPage = true }));

    public static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    public static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    public void Dispose()
    {
        Run(async () =>
        {
            foreach (var context in _contexts) await context.CloseAsync();
            await _browser.CloseAsync();
        });
        _playwright.Dispose();
    }
}

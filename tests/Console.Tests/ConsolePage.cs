using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Console.Tests;

/// <summary>The console open in a browser page, with the few moves the tests make; each waits until the page shows its result.</summary>
public sealed class ConsolePage(IPage page)
{
    public IPage Page { get; } = page;

    public ConsolePage Open(string consoleUrl, string section = "users")
    {
        ConsoleBrowser.Run(async () =>
        {
            await Page.GotoAsync(consoleUrl);
            await Expect(Page.Locator("#live")).ToHaveTextAsync("live");
        });
        return Show(section);
    }

    /// <summary>Goes to a section through its link and waits until it is drawn.</summary>
    public ConsolePage Show(string section)
    {
        ConsoleBrowser.Run(async () =>
        {
            await Page.ClickAsync($"nav a[href='#{section}']");
            await Expect(Page.Locator("body")).ToHaveAttributeAsync("data-page", section);
            await Expect(Page.Locator("body")).ToHaveAttributeAsync("data-drawn", new System.Text.RegularExpressions.Regex("."));
        });
        return this;
    }

    /// <summary>Waits until the element shows the text (drawn again by the live updates, never reloaded).</summary>
    public ConsolePage Shows(string selector, string text)
    {
        ConsoleBrowser.Run(() => Expect(Page.Locator(selector)).ToContainTextAsync(text));
        return this;
    }

    public ConsolePage Click(string selector)
    {
        ConsoleBrowser.Run(() => Page.Locator(selector).First.ClickAsync());
        return this;
    }

    public ConsolePage Fill(string formSelector, params (string Name, string Value)[] fields)
    {
        ConsoleBrowser.Run(async () =>
        {
            foreach (var (name, value) in fields)
            {
                var field = Page.Locator($"{formSelector} [name='{name}']");
                if (await field.EvaluateAsync<string>("e => e.tagName") == "SELECT") await field.SelectOptionAsync(value);
                else await field.FillAsync(value);
            }
            await Page.Locator($"{formSelector} button[type='submit']").ClickAsync();
        });
        return this;
    }

    public string Text(string selector) => ConsoleBrowser.Run(() => Page.Locator(selector).InnerTextAsync());

    public ConsolePage Screenshot(string name)
    {
        ConsoleBrowser.Screenshot(Page, name);
        return this;
    }
}

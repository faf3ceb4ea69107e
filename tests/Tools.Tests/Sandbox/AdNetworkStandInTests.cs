/*
 * Runs a sandbox server inside the test process and talks to its ad endpoints over HTTP, while
 * steering the outcome directly through _server.Ads: its units, its fault and its random source.
 * Load posts a request and returns the parsed answer, which holds either an "ad" or an "error". A
 * load without a fill is still HTTP 200, with the code 204 inside the body. The server's database
 * and media live in a temporary folder made for each test case.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using PlatformSandbox;
using PlatformSandbox.StandIns.Ads;

namespace Tools.Tests.Sandbox;

/// <summary>The desktop's ad network over its HTTP endpoints: fills by fill rate and fault, latency, records, and media only from its folder.</summary>
public sealed class AdNetworkStandInTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morvik-adnet-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private SandboxServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "media"));
        // Placed beside the media folder, so "../secret.txt" names a file that exists and a 404
        // cannot be put down to a missing file.
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "not a creative");
        File.WriteAllBytes(Path.Combine(_folder, "media", "card.png"), [0x89, 0x50, 0x4E, 0x47]);
        _server = await SandboxServer.StartAsync(new SandboxOptions { DatabasePath = Path.Combine(_folder, "sandbox.db"), AppKey = "k", AppSecret = "s" });
        _server.Ads.MediaFolder = Path.Combine(_folder, "media");
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server goes first because its database lies in the folder deleted next.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task<JsonElement> Load(string unit, string format = "rewarded")
    {
        using var answer = await _http.PostAsJsonAsync(_server.BaseUrl + AdEndpoints.Prefix + "/load", new { device = "d1", unit, format });
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Clone detaches the element from its JsonDocument, so it can be used after this method
        // returns.
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task Loads_fill_or_fail_as_the_unit_and_the_fault_say_and_impressions_are_recorded_with_revenue()
    {
        var ad = (await Load("rv")).GetProperty("ad");
        Assert.Equal(("rv", 5.0), (ad.GetProperty("unit").GetString(), ad.GetProperty("durationSeconds").GetDouble()));

        // Remaining: 1 lets the fault hit a single load: the first request gets no fill and the
        // second gets an ad again.
        _server.Ads.Fault = new AdFault(AdFaultKind.NoFill, "rv", Remaining: 1);
        Assert.Equal(204, (await Load("rv")).GetProperty("error").GetProperty("code").GetInt32());
        Assert.True((await Load("rv")).TryGetProperty("ad", out _));

        _server.Ads.Set(AdUnit.Default("ins", "interstitial") with { FillRate = 0.5, LatencyMs = 300, Revenue = 0.25 });
        // Fixing the random source makes the fill rate of 0.5 predictable: 0.7 lies above it and
        // gives no fill, 0.2 lies below and fills.
        _server.Ads.Random = () => 0.7;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(204, (await Load("ins", "interstitial")).GetProperty("error").GetProperty("code").GetInt32());
        // The latency applies to a failed load too. Only a lower bound is checked, as the round
        // trip adds time of its own.
        Assert.True(clock.ElapsedMilliseconds >= 300);
        _server.Ads.Random = () => 0.2;
        var filled = (await Load("ins", "interstitial")).GetProperty("ad");
        Assert.Equal(2.0, filled.GetProperty("closeAfterSeconds").GetDouble());
        // A display error does not stop the fill: the ad arrives and carries the error with it.
        // Latency drops to 0 to save waiting.
        _server.Ads.Set(_server.Ads.Units.Single(u => u.Id == "ins") with { DisplayError = new AdError(-5601, "no activity"), LatencyMs = 0 });
        Assert.Equal(-5601, (await Load("ins", "interstitial")).GetProperty("ad").GetProperty("displayError").GetProperty("code").GetInt32());

        // Reports the ad filled before the unit was changed; the revenue of 0.25 was carried over
        // by the with expression.
        using var impression = await _http.PostAsJsonAsync(_server.BaseUrl + AdEndpoints.Prefix + "/impression", new { device = "d1", unit = "ins", adId = filled.GetProperty("adId").GetString() });
        Assert.Equal(0.25, JsonDocument.Parse(await impression.Content.ReadAsStringAsync()).RootElement.GetProperty("revenue").GetDouble());
        // Single also fails if the impression was recorded twice.
        Assert.Equal(0.25, _server.Store.AdRecords().Single(r => r.Kind == "impression").Revenue);

        // This request lacks a unit and asks for the format "video"; it is answered with a real
        // HTTP 400, unlike a missing fill.
        using var missing = await _http.PostAsJsonAsync(_server.BaseUrl + AdEndpoints.Prefix + "/load", new { device = "d1", format = "video" });
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
    }

    /// <summary>
    /// Besides a plain name, the cases try a step up to the parent folder and an absolute path,
    /// before which Path.Combine would drop the media folder.
    /// </summary>
    [Theory]
    [InlineData("card.png", HttpStatusCode.OK)]
    [InlineData("../secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/etc/hostname", HttpStatusCode.NotFound)]
    public async Task A_creative_is_served_only_from_inside_the_media_folder(string media, HttpStatusCode expected)
    {
        _server.Ads.Set(AdUnit.Default("u", "rewarded") with { Media = media });
        using var answer = await _http.GetAsync(_server.BaseUrl + AdEndpoints.Prefix + "/media/u");
        Assert.Equal(expected, answer.StatusCode);
    }
}

using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Engine;

namespace Vorlane;

/// <summary>
/// The desktop's mediation SDK: an ad network in miniature served by the platform sandbox over HTTP. Loads ask the
/// sandbox for a fill; a shown ad is drawn above the game by <see cref="AdOverlay"/>, and its impression and clicks are
/// reported back. Headless (<paramref name="autoClose"/>), a full-screen ad closes itself once its time has run on the
/// engine's clock. Every notification is raised on the main thread.
/// </summary>
public sealed class SandboxMediation(string baseUrl, bool autoClose) : IMediationSdk
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    /// <summary>One ad unit on this device: loading, the ad it holds, whether it is on screen.</summary>
    private sealed class Slot(string unit, AdFormat format)
    {
        public readonly string Unit = unit;
        public readonly AdFormat Format = format;
        /// <summary>The unit's name at the network; a build without unit ids gets one per format.</summary>
        public readonly string NetworkUnit = unit.Length > 0 ? unit : "sandbox-" + FormatName(format);
        public bool Loading, Showing, BannerWanted, BannerCreated;
        public ServedAd? Ad;
        /// <summary>The image of the ad's creative, fetched with the fill; none for a plain card.</summary>
        public Sprite? Media;
        /// <summary>The movie file of the ad's creative, when it is a clip.</summary>
        public string? Clip;
        public string State => Showing ? "showing" : Loading ? "loading" : Ad != null ? "ready" : "idle";
    }

    public event Action? SdkInitialized;

    public MediationAdEvents Rewarded { get; } = new();
    public MediationAdEvents Interstitial { get; } = new();
    public MediationAdEvents Banner { get; } = new();

    public void SetSdkKey(string sdkKey) { }

    public void InitializeSdk() => MainThread.Post(() => SdkInitialized?.Invoke());

    public void LoadRewardedAd(string adUnitId) => Load(SlotOf(adUnitId, AdFormat.Rewarded));
    public bool IsRewardedAdReady(string adUnitId) => SlotOf(adUnitId, AdFormat.Rewarded) is { Ad: not null, Showing: false };
    public void ShowRewardedAd(string adUnitId) => ShowFullScreen(SlotOf(adUnitId, AdFormat.Rewarded));

    public void LoadInterstitial(string adUnitId) => Load(SlotOf(adUnitId, AdFormat.Interstitial));
    public bool IsInterstitialReady(string adUnitId) => SlotOf(adUnitId, AdFormat.Interstitial) is { Ad: not null, Showing: false };
    public void ShowInterstitial(string adUnitId) => ShowFullScreen(SlotOf(adUnitId, AdFormat.Interstitial));

    public void CreateBanner(string adUnitId, BannerPosition position) => SlotOf(adUnitId, AdFormat.Banner).BannerCreated = true;

    public void ShowBanner(string adUnitId)
    {
        var slot = SlotOf(adUnitId, AdFormat.Banner);
        if (!slot.BannerCreated) return;
        slot.BannerWanted = true;
        // A banner already filled is told as loaded again, so each show reaches its caller.
        Load(slot);
    }

    public void HideBanner(string adUnitId)
    {
        SlotOf(adUnitId, AdFormat.Banner).BannerWanted = false;
        AdOverlay.HideBanner();
    }

    public void DestroyBanner(string adUnitId)
    {
        var slot = SlotOf(adUnitId, AdFormat.Banner);
        (slot.BannerWanted, slot.BannerCreated, slot.Ad, slot.Media, slot.Clip) = (false, false, null, null, null);
        AdOverlay.HideBanner();
    }

    /// <summary>Lists the sandbox's units beside this device's slots and their states.</summary>
    public void ShowMediationDebugger() => Request(Client.GetAsync(baseUrl + "/standin/ads/units"), text =>
    {
        var list = new StringBuilder("Mediation debugger (sandbox ad network)\n\n");
        using (var doc = JsonDocument.Parse(text))
            foreach (var unit in doc.RootElement.GetProperty("units").EnumerateArray())
            {
                var id = unit.GetProperty("id").GetString() ?? "";
                var state = _slots.Values.FirstOrDefault(s => s.NetworkUnit == id)?.State ?? "not used";
                list.Append(id).Append("  ").Append(unit.GetProperty("format").GetString()).Append("  fill ")
                    .Append(unit.GetProperty("fillRate").GetDouble().ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)).Append("  ").Append(state).Append('\n');
            }
        AdOverlay.ShowDebugger(list.ToString());
    }, error => AdOverlay.ShowDebugger("Mediation debugger\n\nthe sandbox does not answer: " + error));

    private Slot SlotOf(string unit, AdFormat format)
    {
        var key = FormatName(format) + "/" + unit;
        if (!_slots.TryGetValue(key, out var slot)) _slots[key] = slot = new Slot(unit, format);
        return slot;
    }

    private MediationAdEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Rewarded => Rewarded,
        AdFormat.Interstitial => Interstitial,
        _ => Banner,
    };

    internal static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "rewarded",
        AdFormat.Interstitial => "interstitial",
        _ => "banner",
    };

    private void Load(Slot slot)
    {
        if (slot.Loading) return;
        if (slot.Ad != null && !slot.Showing)
        {
            // Already filled: the SDK tells again that the ad is there.
            var ready = slot.Ad;
            MainThread.Post(() => Loaded(slot, ready));
            return;
        }
        slot.Loading = true;
        var request = new { device = EngineDevice.UniqueIdentifier, unit = slot.NetworkUnit, format = FormatName(slot.Format) };
        Request(Client.PostAsJsonAsync(baseUrl + "/standin/ads/load", request), text =>
        {
            slot.Loading = false;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("ad", out var served) && served.ValueKind == JsonValueKind.Object)
            {
                var ad = served.Deserialize<ServedAd>(Json)!;
                // The creative comes with the fill, as a network's SDK preloads it; without it the ad is a plain card.
                if (ad.MediaUrl is { } media)
                    Request(Client.GetAsync(media), static c => c.ReadAsByteArrayAsync(), bytes => Filled(slot, ad, bytes), _ => Filled(slot, ad, null));
                else Filled(slot, ad, null);
            }
            else
            {
                var error = doc.RootElement.GetProperty("error").Deserialize<SandboxAdError>(Json)!;
                EventsOf(slot.Format).OnLoadFailed(slot.Unit, new MaxError(error.Code, error.Message));
            }
        }, error =>
        {
            slot.Loading = false;
            EventsOf(slot.Format).OnLoadFailed(slot.Unit, new MaxError(MaxError.NetworkError, error));
        });
    }

    /// <summary>Keeps the fill with its creative: a PNG becomes the picture, a clip is written to a file for the movie player.</summary>
    private void Filled(Slot slot, ServedAd ad, byte[]? media)
    {
        (slot.Ad, slot.Media, slot.Clip) = (ad, media == null ? null : ImageOf(ad, media), null);
        if (media != null && slot.Media == null)
        {
            try
            {
                var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "morvik-ad-clips")).FullName;
                // One file per creative, named from its letters and digits only: the name comes from the network.
                slot.Clip = Path.Combine(folder, "clip-" + string.Concat(ad.CreativeId.Where(char.IsAsciiLetterOrDigit)) + ".mp4");
                File.WriteAllBytes(slot.Clip, media);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("sandbox ads: the clip cannot be kept: " + e.Message);
                slot.Clip = null;
            }
        }
        Loaded(slot, ad);
    }

    /// <summary>The creative's picture when the bytes are a PNG image (a clip shows as the plain card).</summary>
    private static Sprite? ImageOf(ServedAd ad, byte[] bytes)
    {
        if (Texture2D.ReadPngSize(bytes) is not { } size) return null;
        var texture = Texture2D.FromPng(ad.CreativeId, bytes);
        return new Sprite(ad.CreativeId, texture, new SpriteRect(0, 0, size.Width, size.Height), new System.Numerics.Vector2(0.5f), default);
    }

    private void Loaded(Slot slot, ServedAd ad)
    {
        if (slot.Format == AdFormat.Banner && slot.BannerWanted) PutBannerUp(slot, ad);
        EventsOf(slot.Format).OnLoaded(slot.Unit, ad.Info());
    }

    private void PutBannerUp(Slot slot, ServedAd ad)
    {
        AdOverlay.ShowBanner(ad, () => Clicked(slot, ad));
        Report("impression", ad, null);
    }

    private void ShowFullScreen(Slot slot)
    {
        var events = EventsOf(slot.Format);
        if (slot.Ad is not { } ad || slot.Showing || AdOverlay.FullScreenUp)
        {
            var error = AdOverlay.FullScreenUp
                ? new MaxError(MaxError.FullscreenAdAlreadyShowing, "another ad is on screen")
                : new MaxError(MaxError.FullscreenAdNotReady, "no ad is ready");
            MainThread.Post(() => events.OnDisplayFailed(slot.Unit, error, new MaxAdInfo { AdUnitIdentifier = slot.Unit }));
            return;
        }
        var (media, clip) = (slot.Media, slot.Clip);
        (slot.Ad, slot.Media, slot.Clip) = (null, null, null);
        if (ad.DisplayError is { } failure)
        {
            MainThread.Post(() => events.OnDisplayFailed(slot.Unit, new MaxError(failure.Code, failure.Message), ad.Info()));
            return;
        }
        slot.Showing = true;
        var rewarded = slot.Format == AdFormat.Rewarded;
        MainThread.Post(() =>
        {
            AdOverlay.ShowFullScreen(ad, rewarded, autoClose, media, clip, () => Clicked(slot, ad),
                () => events.OnRewardReceived(slot.Unit, new MaxReward("reward", 1), ad.Info()),
                () =>
                {
                    slot.Showing = false;
                    events.OnHidden(slot.Unit, ad.Info());
                });
            events.OnDisplayed(slot.Unit, ad.Info());
            Report("impression", ad, revenue => events.OnRevenuePaid(slot.Unit, ad.Info(revenue)));
        });
    }

    private void Clicked(Slot slot, ServedAd ad)
    {
        Report("click", ad, null);
        EventsOf(slot.Format).OnClicked(slot.Unit, ad.Info());
    }

    /// <summary>Tells the sandbox of an impression or a click; an impression's answer carries its revenue.</summary>
    private void Report(string kind, ServedAd ad, Action<double>? paid) =>
        Request(Client.PostAsJsonAsync(baseUrl + "/standin/ads/" + kind, new { device = EngineDevice.UniqueIdentifier, unit = ad.Unit, adId = ad.AdId }), text =>
        {
            if (paid == null) return;
            using var doc = JsonDocument.Parse(text);
            paid(doc.RootElement.GetProperty("revenue").GetDouble());
        }, error => Logger.LogWarning("sandbox ads: " + kind + " not recorded: " + error));

    /// <summary>Runs the request off the main thread and hands its answer (or why there is none) to the main thread.</summary>
    private static void Request(Task<HttpResponseMessage> sending, Action<string> answered, Action<string> failed) =>
        Request(sending, static c => c.ReadAsStringAsync(), answered, failed);

    private static void Request<T>(Task<HttpResponseMessage> sending, Func<HttpContent, Task<T>> read, Action<T> answered, Action<string> failed) =>
        Task.Run(async () =>
        {
            T? body = default;
            string? error = null;
            try
            {
                using var response = await sending.ConfigureAwait(false);
                if (response.IsSuccessStatusCode) body = await read(response.Content).ConfigureAwait(false);
                else error = ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { error = e.Message; }
            MainThread.Post(() =>
            {
                if (error != null)
                {
                    failed(error);
                    return;
                }
                try { answered(body!); }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or InvalidDataException) { failed("unexpected answer: " + e.Message); }
            });
        });
}

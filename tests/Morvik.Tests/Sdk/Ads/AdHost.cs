using System.Text.Json;
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk.Ads;

/// <summary>
/// A headless host (its engine has fresh SDK state), ad units configured and a scripted mediation SDK; the tracked events stay in
/// the analytics backlog (no device id is known), where the tests read them.
/// </summary>
public sealed class AdHost : IDisposable
{
    public const string VideoUnit = "rv-unit", InsUnit = "ins-unit", BannerUnit = "ban-unit";

    private readonly string _folder;

    public AdHost(PlatformKind kind = PlatformKind.LinuxDesktop, string? folder = null)
    {
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "morvik-ads-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(_folder);
        Log = CapturingLogSink.Install();
        Platform.Kind = kind;
        VLConfig.Instance = new VLConfig { videoUnitId = VideoUnit, insUnitId = InsUnit, bannerUnitId = BannerUnit, maxAppKey = "max-key" };
        MediationSdk.Current = Sdk;
        OutsideSdks.Attribution = _attribution;
    }

    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }
    public ScriptedMediation Sdk { get; } = new();
    private readonly ScriptedAttribution _attribution = new();

    /// <summary>The in-app events sent to the attribution service, by name.</summary>
    public List<string> AttributionEvents => _attribution.Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).Select(c => c["event ".Length..]).ToList();
    /// <summary>Callback calls in order, as "hide scene", "reward scene", "fail scene", "show scene".</summary>
    public List<string> Outcomes { get; } = [];

    public string Folder => _folder;

    public void Init()
    {
        Ad.Init("");
        Host.RunFrames(2);
    }

    public void ShowVideo(string scene) =>
        Ad.RewardVideo!.Show(scene, s => Outcomes.Add("reward " + s), s => Outcomes.Add("fail " + s), s => Outcomes.Add("hide " + s));

    public void ShowInterstitial(string scene) =>
        Ad.Interstitial!.Show(scene, s => Outcomes.Add("fail " + s), s => Outcomes.Add("hide " + s));

    /// <summary>The tracked events so far: name, value, status, error text and the info map.</summary>
    public List<Tracked> Funnel => UploadDataManager.Inst.eventList.Select(e => Tracked.OfRecord(e.logs))
        .Concat(UploadDataManager.Inst.dataQue.Select(e => new Tracked(e.name, e.value, e.status, e.msg, e.info))).ToList();

    public List<Tracked> FunnelOf(string adType) => Funnel.Where(e => e.Info.GetValueOrDefault("ad_type") == adType).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }

    public void DeleteFolder()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

public sealed record Tracked(string Name, string Value, int Status, string Error, string InfoJson)
{
    /// <summary>The info JSON's members (texts as they are, other values as their JSON); empty when there is no object.</summary>
    public Dictionary<string, string?> Info
    {
        get
        {
            if (!InfoJson.StartsWith('{')) return [];
            using var doc = JsonDocument.Parse(InfoJson);
            return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => null,
                _ => p.Value.GetRawText(),
            });
        }
    }

    /// <summary>The event of a flat record (a device id was known), its empty texts read back as empty.</summary>
    public static Tracked OfRecord(string record)
    {
        var c = record.Split(FlatRecord.FieldSeparator).Select(v => v == "null" ? "" : v).ToArray();
        return new Tracked(c[14], c[16], int.Parse(c[17], System.Globalization.CultureInfo.InvariantCulture), c[18], c[15]);
    }

    public string? Code => Info.GetValueOrDefault("requestCode");

    /// <summary>The event as "name value status error".</summary>
    public override string ToString() => $"{Name} {Value} {Status} {Error}".TrimEnd();
}

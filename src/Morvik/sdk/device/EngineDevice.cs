using System.Globalization;
using Engine;

namespace Vorlane;

/// <summary>
/// The device texts the SDK reads from the running system: model and name, system language, a stable device
/// identifier. Each is read once.
/// </summary>
public static class EngineDevice
{
    private static string? _model, _name, _language, _unique;

    /// <summary>The hardware model ("product (vendor)" where the system tells it).</summary>
    public static string ModelText => _model ??= ReadModel();

    /// <summary>The device's own name.</summary>
    public static string NameText => _name ??= Environment.MachineName;

    /// <summary>The system language as a language enumeration spells it (English, ChineseSimplified, …).</summary>
    public static string LanguageName => _language ??= LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>A stable per-device identifier: a digest of the system's machine id (never the id itself).</summary>
    public static string UniqueIdentifier => _unique ??= ReadUniqueIdentifier();

    /// <summary>The screen as "720P(720x1280)": the shorter side's class, then width x height.</summary>
    public static string ScreenText => $"{Math.Min(Screen.Width, Screen.Height)}P({Screen.Width}x{Screen.Height})";

    public static string LanguageOf(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return "Unknown";
        if (culture.TwoLetterISOLanguageName == "zh")
            return culture.Name.Contains("Hant", StringComparison.Ordinal) || culture.Name is "zh-TW" or "zh-HK" or "zh-MO" ? "ChineseTraditional" : "ChineseSimplified";
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        return new string(neutral.EnglishName.TakeWhile(char.IsLetter).ToArray());
    }

    private static string ReadModel()
    {
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        return product == null ? System.Runtime.InteropServices.RuntimeInformation.OSDescription
            : vendor == null ? product : $"{product} ({vendor})";
    }

    private static string ReadUniqueIdentifier()
    {
        var machineId = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") ?? Environment.MachineName + "/" + Environment.UserName;
        return Utils.MD5String("morvik-device:" + machineId);
    }

    private static string? ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() is { Length: > 0 } s ? s : null : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}

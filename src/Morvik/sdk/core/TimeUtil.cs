/*
 * Keeps a server clock running between answers by pairing one server time stamp with the engine
 * clock's reading at that moment. SetServerTime stores the pair, and the two GetReal methods add
 * the engine seconds elapsed since then, so changes to the device's clock time are not consulted.
 * The values live in per-engine state, and SetServerTime has to run before the readings mean
 * anything.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorlane;

/// <summary>Server time kept against the engine's real time since start-up.</summary>
public static partial class TimeUtil
{
    private sealed class State
    {
        public double ServerTimeStamp, RealtimeSinceStartup;
        public int CurrentDay, CurrentMinute;
    }

    private static State S => Engine.EngineContext.Current.Get<State>();

    public static double serverTimeStamp { get => S.ServerTimeStamp; set => S.ServerTimeStamp = value; }
    public static double realtimeSinceStartup { get => S.RealtimeSinceStartup; set => S.RealtimeSinceStartup = value; }
    public static readonly DateTime since = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    public static int currentDay { get => S.CurrentDay; set => S.CurrentDay = value; }
    public static int currentMinute { get => S.CurrentMinute; set => S.CurrentMinute = value; }

    private static double RealtimeSource() => Engine.Time.RealtimeSinceStartPrecise;

    [GeneratedRegex(@"\D+")]
    private static partial Regex NonDigits();

    public static void SetServerTime(string timeStamp, string timezone)
    {
        serverTimeStamp = GetTimeStampFromFormat(timeStamp, timezone);
        realtimeSinceStartup = RealtimeSource();
        // Must follow both assignments above, because it reads them. The day and minute are a
        // snapshot of this moment and do not advance with the clock.
        var now = GetRealDateTime();
        currentDay = now.Day;
        currentMinute = now.Minute;
    }

    /// <summary>Seconds from 1970-01-01 at the zone's offset ("GMT+08:00", "GMT-05:00") to the date-time text.</summary>
    public static double GetTimeStampFromFormat(string timeStamp, string? timezone)
    {
        int hours = 0, minutes = 0;
        if (!string.IsNullOrEmpty(timezone) && timezone.Contains("GMT", StringComparison.Ordinal))
        {
            // Only digits remain, read as two for hours and two for minutes: "GMT+05:30" becomes
            // "0530", giving 5 and 30.
            var digits = NonDigits().Replace(timezone, "");
            if (digits.Length > 0) hours = int.Parse(digits.AsSpan(0, Math.Min(2, digits.Length)), CultureInfo.InvariantCulture);
            if (digits.Length >= 4) minutes = int.Parse(digits.AsSpan(2, 2), CultureInfo.InvariantCulture);
        }
        var time = DateTime.Parse(timeStamp, CultureInfo.InvariantCulture, DateTimeStyles.None);
        var sign = timezone != null && timezone.Contains('-', StringComparison.Ordinal) ? -1 : 1;
        // Shifting the origin removes the zone: "1970-01-02 00:00:00" at "GMT+08:00" is measured
        // from 08:00 on 1 January, giving 57600 seconds.
        var origin = since.AddHours(sign * hours).AddMinutes(sign * minutes);
        return Math.Round((DateTime.SpecifyKind(time, DateTimeKind.Unspecified) - origin).TotalSeconds);
    }

    /// <summary>
    /// Zero marks a server time not yet set and is returned as is, rather than counting up from it.
    /// </summary>
    public static double GetRealTimeStamp() =>
        serverTimeStamp == 0 ? 0 : serverTimeStamp + (RealtimeSource() - realtimeSinceStartup);

    /// <summary>
    /// Has no such zero check, so before SetServerTime it yields a date in 1970. Elapsed time is
    /// cut to whole seconds.
    /// </summary>
    public static DateTime GetRealDateTime() =>
        StampToDateTime(((long)(serverTimeStamp + Math.Truncate(RealtimeSource() - realtimeSinceStartup))).ToString(CultureInfo.InvariantCulture));

    public static DateTime StampToDateTime(string timeStamp) =>
        since.AddSeconds(long.Parse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
}

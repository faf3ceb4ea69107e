namespace Vorlane;

/// <summary>General utilities of the SDK.</summary>
public static class Utils
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ123456789";
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>A new random GUID, 36 lower-case characters.</summary>
    public static string getuuId() => Guid.NewGuid().ToString("D");

    /// <summary>Milliseconds from 1970-01-01 00:00 to the given date-time, rounded.</summary>
    public static long ToMilliseconds(DateTime dateTime) =>
        (long)Math.Round((DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified) - Epoch).TotalMilliseconds);

    /// <summary>The local date-time in UTC, shifted by the given hours.</summary>
    public static DateTime ConvertTimeToUtc(DateTime dateTime, int hours) =>
        TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(dateTime, DateTimeKind.Local)).AddHours(hours);

    /// <summary>Random text of at least one character; the first from "a".."z" or "A".."F", the rest from the whole alphabet.</summary>
    public static string getRandomString(int length)
    {
        length = Math.Max(1, length);
        return string.Create(length, 0, static (span, _) =>
        {
            span[0] = Alphabet[Random.Shared.Next(32)];
            for (var i = 1; i < span.Length; i++) span[i] = Alphabet[Random.Shared.Next(Alphabet.Length)];
        });
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; the empty text is digested like any other.</summary>
    public static string MD5String(string? content) => AesPayload.Md5Hex(content ?? "");
}

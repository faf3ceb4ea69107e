using System.Security.Cryptography;
using System.Text;

namespace Vorlane;

/// <summary>
/// The payload cipher's pure half: the key agreement (key and vector from the platform address) and AES-128-CBC with
/// PKCS#7 over Base64 text. No engine or settings dependency, so the platform sandbox shares this file.
/// </summary>
public static class AesPayload
{
    /// <summary>Domain suffixes of the key agreement; two-label suffixes come before the one-label suffixes that end them.</summary>
    public const string DomainSuffixes =
        ".com.cn|.net.cn|.org.cn|.gov.cn|.com.hk|.co.uk|.co.jp|.com.au|.com|.net|.org|.cn|.io|.cc|.co|.me|.top|.xyz";

    private static readonly string[] Suffixes = DomainSuffixes.Split('|');

    /// <summary>Key text and vector text (16 lower-case hex digits each) for a platform address.</summary>
    public static (string Key, string Vector) DeriveKey(string? serverUrl)
    {
        var digest = Md5Hex(GetTopDomainName(serverUrl ?? ""));
        return (digest[..16], digest[16..]);
    }

    /// <summary>Reduces an address to its top domain name ("https://api.game.example.com/x" gives "example.com"); empty when no suffix matches.</summary>
    public static string GetTopDomainName(string domain)
    {
        domain = domain.Trim().ToLowerInvariant();
        if (domain.StartsWith("http://", StringComparison.Ordinal)) domain = domain.Replace("http://", "", StringComparison.Ordinal);
        if (domain.StartsWith("https://", StringComparison.Ordinal)) domain = domain.Replace("https://", "", StringComparison.Ordinal);
        if (domain.StartsWith("www.", StringComparison.Ordinal)) domain = domain.Replace("www.", "", StringComparison.Ordinal);
        var slash = domain.IndexOf('/');
        if (slash > 0) domain = domain[..slash];
        foreach (var suffix in Suffixes)
        {
            if (!domain.EndsWith(suffix, StringComparison.Ordinal)) continue;
            var rest = domain.Replace(suffix, "", StringComparison.Ordinal);
            var dot = rest.LastIndexOf('.');
            if (dot > 0) rest = rest.Replace(rest[..(dot + 1)], "", StringComparison.Ordinal);
            return rest + suffix;
        }
        return "";
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string Md5Hex(string content)
    {
        var max = Encoding.UTF8.GetMaxByteCount(content.Length);
        byte[]? rented = null;
        Span<byte> bytes = max <= 1024 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        var n = Encoding.UTF8.GetBytes(content, bytes);
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(bytes[..n], hash);
        if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Standard Base64 of the AES-CBC/PKCS#7 cipher bytes of the UTF-8 text; null for null or empty text.</summary>
    public static string? Encrypt(string? plain, string key, string vector)
    {
        if (string.IsNullOrEmpty(plain)) return null;
        var cipher = Cipher.For(key, vector);
        return Convert.ToBase64String(cipher.Aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), cipher.Vector, PaddingMode.PKCS7));
    }

    /// <summary>Inverse of <see cref="Encrypt"/>; null for null or empty text; throws on text that is not Base64 or does not decipher.</summary>
    public static string? Decrypt(string? cipherText, string key, string vector)
    {
        if (string.IsNullOrEmpty(cipherText)) return null;
        var cipher = Cipher.For(key, vector);
        return Encoding.UTF8.GetString(cipher.Aes.DecryptCbc(Convert.FromBase64String(cipherText), cipher.Vector, PaddingMode.PKCS7));
    }

    /// <summary>The AES object for a key and vector, kept per thread (the one-shot calls are not shared across threads).</summary>
    private sealed class Cipher
    {
        [ThreadStatic] private static Cipher? _last;

        private readonly string _key, _vector;
        public readonly Aes Aes;
        public readonly byte[] Vector;

        private Cipher(string key, string vector)
        {
            (_key, _vector) = (key, vector);
            Aes = Aes.Create();
            Aes.Key = Encoding.UTF8.GetBytes(key);
            Vector = Encoding.UTF8.GetBytes(vector);
        }

        public static Cipher For(string key, string vector)
        {
            var last = _last;
            if (last != null && last._key == key && last._vector == vector) return last;
            last?.Aes.Dispose();
            return _last = new Cipher(key, vector);
        }
    }
}

using Engine;

namespace Vorlane;

/// <summary>The payload cipher: AES-128-CBC under key material derived once per engine from the platform address.</summary>
public static class EncryUtil
{
    // Derived from each engine's own server address.
    private sealed class State
    {
        public string Code = "";
        public string Offset = "";
    }

    private static ref string aescode => ref EngineContext.Current.Get<State>().Code;
    private static ref string aesoffset => ref EngineContext.Current.Get<State>().Offset;

    /// <summary>Key text; derived on first use.</summary>
    internal static string PPPP { get { if (aescode.Length == 0) InitPV(); return aescode; } }
    /// <summary>Vector text; derived on first use.</summary>
    internal static string VVVV { get { if (aesoffset.Length == 0) InitPV(); return aesoffset; } }

    /// <summary>Enciphers with AES; throws "加密失败：…" on any failure. <see cref="EntryType.Base64"/> yields the empty text.</summary>
    public static string? EntryData(string? content, EntryType entryType)
    {
        if (entryType != EntryType.AES) return "";
        try { return AesPayload.Encrypt(content, PPPP, VVVV); }
        catch (Exception e) { throw new InvalidOperationException("加密失败：" + e.Message, e); }
    }

    /// <summary>Deciphers with AES; on failure logs "解密失败：…" and returns the content unchanged.</summary>
    public static string? DecrypData(string? content, EntryType entryType)
    {
        if (entryType != EntryType.AES) return content;
        try { return AesPayload.Decrypt(content, PPPP, VVVV); }
        catch (Exception e)
        {
            Logger.LogError("解密失败：" + e.Message);
            return content;
        }
    }

    public static string? AesEncrypt(string? str, string key, string offset) => AesPayload.Encrypt(str, key, offset);

    public static string? AesDecrypt(string? str, string key, string offset) => AesPayload.Decrypt(str, key, offset);

    public static string GetTopDomainName(string domain) => AesPayload.GetTopDomainName(domain);

    /// <summary>Derives both texts from the configured server address.</summary>
    public static void InitPV() => (aescode, aesoffset) = AesPayload.DeriveKey(VLConfig.Instance?.serverUrl);
}

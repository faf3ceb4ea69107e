using System.Security.Cryptography;
using System.Text;

namespace morvik;

/// <summary>
/// Signatures of a content version's "files.txt" and "v.ini": ECDSA P-256 over SHA-256 of the file's exact bytes,
/// stored beside it as "&lt;name&gt;.sig" in Base64. The host holds only the public key (Base64 of its SubjectPublicKeyInfo).
/// </summary>
public static class ContentSignature
{
    /// <summary>The signature file's name for a signed file.</summary>
    public static string FileFor(string name) => name + ".sig";

    /// <summary>The signature text of <paramref name="data"/>.</summary>
    public static string Sign(ECDsa key, ReadOnlySpan<byte> data) => Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));

    /// <summary>Whether <paramref name="signatureText"/> signs <paramref name="data"/> under <paramref name="publicKey"/>; a malformed key or signature is not valid.</summary>
    public static bool Verify(string publicKey, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureText)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            var signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureText).Trim());
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return false; }
    }
}

using System.Security.Cryptography;
using morvik;

namespace Packer;

/// <summary>The key pair that signs content versions: "content.key" (private, PKCS#8 PEM) and "content.pub" (public, SubjectPublicKeyInfo PEM).</summary>
public static class SigningKeys
{
    public const string PrivateFile = "content.key", PublicFile = "content.pub";

    /// <summary>Writes a new key pair into <paramref name="folder"/>; refuses to replace an existing private key.</summary>
    public static (string Private, string Public) Generate(string folder)
    {
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateFile);
        if (File.Exists(privatePath)) throw new IOException($"{privatePath} exists: a new key would orphan every version signed with it");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privatePath, options)) writer.Write(key.ExportPkcs8PrivateKeyPem());
        var publicPath = Path.Combine(folder, PublicFile);
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem());
        return (privatePath, publicPath);
    }

    /// <summary>The private key in a PEM file; throws <see cref="PackError"/> when it is not one.</summary>
    public static ECDsa LoadPrivate(string path)
    {
        var key = ECDsa.Create();
        try { key.ImportFromPem(File.ReadAllText(path)); }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException)
        {
            key.Dispose();
            throw new PackError(path, 0, $"not an EC private key: {e.Message}");
        }
        return key;
    }

    /// <summary>The Base64 SubjectPublicKeyInfo of a public key PEM file, as host.json carries it.</summary>
    public static string PublicKeyText(string path)
    {
        using var key = ECDsa.Create();
        try { key.ImportFromPem(File.ReadAllText(path)); }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException) { throw new PackError(path, 0, $"not an EC public key: {e.Message}"); }
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Writes the signatures of the packed folder's "files.txt" and "v.ini" beside them.</summary>
    public static void SignFolder(string folder, ECDsa key)
    {
        foreach (var name in new[] { OutputFolder.FileList, OutputFolder.VersionFile })
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(Path.Combine(folder, ContentSignature.FileFor(name)), ContentSignature.Sign(key, File.ReadAllBytes(path)));
        }
    }
}

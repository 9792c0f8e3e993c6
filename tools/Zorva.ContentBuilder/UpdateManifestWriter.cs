using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva.ContentBuilder;

/// <summary>
/// Writes the signed manifest of an update archive: the content version, the lowest host version
/// it runs on, the archive's size and SHA-256, and every file the archive unpacks to with its size
/// and SHA-256 (read from the archive itself). The payload's exact bytes are signed with ECDSA
/// P-256 over SHA-256; the host believes nothing of it before that signature verifies.
/// </summary>
public static class UpdateManifestWriter
{
    public const int Format = 1;

    /// <summary>Writes the manifest for <paramref name="zipPath"/> to <paramref name="manifestPath"/>; returns the files it lists.</summary>
    public static IReadOnlyList<string> Write(string zipPath, string manifestPath, ECDsa privateKey, long contentVersion, string minHostVersion)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (contentVersion <= 0)
        {
            throw new ContentBuildException("the content version must be a positive whole number");
        }
        if (string.IsNullOrWhiteSpace(minHostVersion) || !minHostVersion.Split('.').All(p => p.Length > 0 && p.All(char.IsAsciiDigit)))
        {
            throw new ContentBuildException($"the lowest host version '{minHostVersion}' is not dot-separated whole numbers");
        }
        var files = new List<FileLine>();
        using (var zip = new ZipFile(zipPath))
        {
            foreach (ZipEntry entry in zip)
            {
                if (!entry.IsFile)
                {
                    continue;
                }
                using var input = zip.GetInputStream(entry);
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var buffer = new byte[1 << 16];
                long size = 0;
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, n);
                    size += n;
                }
                files.Add(new FileLine(entry.Name.Replace('\\', '/'), size, Convert.ToHexStringLower(hash.GetHashAndReset())));
            }
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        byte[] zipHash;
        using (var stream = File.OpenRead(zipPath))
        {
            zipHash = SHA256.HashData(stream);
        }
        var payload = new Payload(Format, contentVersion, minHostVersion,
            new FileLine(Path.GetFileName(zipPath), new FileInfo(zipPath).Length, Convert.ToHexStringLower(zipHash)), files, []);
        var payloadBytes = JsonSerializer.SerializeToUtf8Bytes(payload, Json);
        var envelope = new Envelope(Convert.ToBase64String(payloadBytes),
            Convert.ToBase64String(privateKey.SignData(payloadBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(manifestPath))!);
        var temp = manifestPath + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(envelope, Json));
        File.Move(temp, manifestPath, overwrite: true);
        return files.Select(f => f.Path).ToList();
    }

    /// <summary>Makes a new P-256 key pair: the private key (PKCS#8 PEM) and the public key (SPKI PEM) the host ships.</summary>
    public static void GenerateKey(string privateKeyPath, string publicKeyPath)
    {
        if (File.Exists(privateKeyPath))
        {
            throw new ContentBuildException($"{privateKeyPath}: exists already; a key is never overwritten");
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(publicKeyPath))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Readable by its owner only, from the moment it exists.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var file = new FileStream(privateKeyPath, options))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        File.WriteAllText(publicKeyPath, key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Reads a private signing key (PEM).</summary>
    public static ECDsa ReadPrivateKey(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The key's text is never repeated in a message.
            throw new ContentBuildException($"{path}: not a PEM private key");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ContentBuildException($"{path}: not a P-256 key");
        }
        return key;
    }

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private sealed record FileLine(
        [property: JsonPropertyName("path")] string Path,
        [property: JsonPropertyName("size")] long Size,
        [property: JsonPropertyName("sha256")] string Sha256);

    private sealed record Payload(int Format, long ContentVersion, string MinHostVersion, FileLine Archive, List<FileLine> Files, List<string> Removed);

    private sealed record Envelope(string Payload, string Signature);
}

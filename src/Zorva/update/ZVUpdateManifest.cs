using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorva;

/// <summary>
/// A hot update's signed description: the content version it brings, the lowest host version it
/// runs on, its archive and every file the archive unpacks to, each with its size and SHA-256.
/// It travels as an envelope of the payload's exact bytes and their ECDSA P-256 signature, so
/// nothing of the payload is believed before the signature over those bytes verifies.
/// </summary>
public sealed class ZVUpdateManifest
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")]
    public int Format { get; set; }

    [JsonPropertyName("contentVersion")]
    public long ContentVersion { get; set; }

    [JsonPropertyName("minHostVersion")]
    public string MinHostVersion { get; set; } = string.Empty;

    [JsonPropertyName("archive")]
    public ZVUpdateFile Archive { get; set; } = new();

    [JsonPropertyName("files")]
    public List<ZVUpdateFile> Files { get; set; } = [];

    /// <summary>Files the update would take away; updates only add and replace, so any entry refuses it.</summary>
    [JsonPropertyName("removed")]
    public List<string> Removed { get; set; } = [];

    /// <summary>The envelope of a payload signed with <paramref name="privateKey"/>.</summary>
    public static byte[] Sign(ZVUpdateManifest manifest, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(privateKey);
        var payload = JsonSerializer.SerializeToUtf8Bytes(manifest, ZVUpdateJson.Default.ZVUpdateManifest);
        var envelope = new ZVUpdateEnvelope
        {
            Payload = Convert.ToBase64String(payload),
            Signature = Convert.ToBase64String(privateKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)),
        };
        return JsonSerializer.SerializeToUtf8Bytes(envelope, ZVUpdateJson.Default.ZVUpdateEnvelope);
    }

    /// <summary>
    /// The manifest of an envelope whose signature verifies with <paramref name="publicKey"/> and
    /// whose content is well formed; otherwise null with the reason.
    /// </summary>
    public static ZVUpdateManifest? Open(ReadOnlySpan<byte> envelopeBytes, ECDsa publicKey, out string error)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        ZVUpdateEnvelope? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize(envelopeBytes, ZVUpdateJson.Default.ZVUpdateEnvelope);
        }
        catch (JsonException e)
        {
            error = "the manifest is not a signed envelope: " + e.Message;
            return null;
        }
        if (envelope is null || string.IsNullOrEmpty(envelope.Payload) || string.IsNullOrEmpty(envelope.Signature))
        {
            error = "the manifest has no payload or no signature";
            return null;
        }
        byte[] payload, signature;
        try
        {
            payload = Convert.FromBase64String(envelope.Payload);
            signature = Convert.FromBase64String(envelope.Signature);
        }
        catch (FormatException)
        {
            error = "the manifest's payload or signature is not base64";
            return null;
        }
        if (!publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the manifest's signature does not verify with the host's update key";
            return null;
        }
        ZVUpdateManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(payload, ZVUpdateJson.Default.ZVUpdateManifest);
        }
        catch (JsonException e)
        {
            error = "the signed manifest is malformed: " + e.Message;
            return null;
        }
        if (manifest is null)
        {
            error = "the signed manifest is empty";
            return null;
        }
        error = manifest.Problem() ?? string.Empty;
        return error.Length == 0 ? manifest : null;
    }

    /// <summary>What makes a signed manifest unusable, or null.</summary>
    private string? Problem()
    {
        if (Format != CurrentFormat)
        {
            return "the manifest's format " + Format.ToString(CultureInfo.InvariantCulture) + " is not " + CurrentFormat.ToString(CultureInfo.InvariantCulture);
        }
        if (ContentVersion <= 0)
        {
            return "the manifest's content version is not a positive number";
        }
        if (ParseVersion(MinHostVersion) is null)
        {
            return "the manifest's lowest host version '" + MinHostVersion + "' is not a version";
        }
        if (Archive is null || !IsPlainName(Archive.Path) || !Archive.IsWellFormed)
        {
            return "the manifest's archive is not a plain file name with a size and a SHA-256";
        }
        if (Files is null || Files.Count == 0)
        {
            return "the manifest lists no files";
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Files)
        {
            if (file is null || !file.IsWellFormed || ZVUpdateFolders.RelativeInside(file.Path) is null)
            {
                return "the manifest lists a file that is not a relative path inside the hot-update folder with a size and a SHA-256: " + file?.Path;
            }
            if (!seen.Add(file.Path))
            {
                return "the manifest lists a file twice: " + file.Path;
            }
        }
        if (Removed is { Count: > 0 })
        {
            return "the update would delete files (" + string.Join(", ", Removed) + "); updates only add and replace files";
        }
        return null;
    }

    /// <summary>Whether this content runs on a host of version <paramref name="hostVersion"/>.</summary>
    public bool RunsOn(string hostVersion) =>
        ParseVersion(hostVersion) is { } host && ParseVersion(MinHostVersion) is { } least && Compare(host, least) >= 0;

    /// <summary>A version of dot-separated whole numbers ("1.2.10"); null for anything else.</summary>
    internal static long[]? ParseVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var parts = text.Split('.');
        var numbers = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return null;
            }
        }
        return numbers;
    }

    private static int Compare(long[] a, long[] b)
    {
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y)
            {
                return x.CompareTo(y);
            }
        }
        return 0;
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != "..";

    /// <summary>The SHA-256 of a file in lower-case hex.</summary>
    internal static string Sha256Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public override string ToString() => Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(this, ZVUpdateJson.Default.ZVUpdateManifest));
}

using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zorva.ContentBuilder;
using Zorva.Engine.Assets;

namespace Zorva.Tests.Resources;

/// <summary>
/// Writes real bundle files for a test world: into the built-in folder (StreamingAssets/android),
/// the hot-update folder (files/0) or a packed archive, and the manifest bundle "android".
/// Paths come from the configuration, so the world must be started.
/// </summary>
public static class BundleFiles
{
    public static string BuiltIn => ConfigManager.BuildABPath;

    public static string HotUpdate => ConfigManager.WriteablePath;

    /// <summary>A bundle holding one text asset.</summary>
    public static byte[] Text(string bundleName, string assetName, string text, params string[] dependencies)
    {
        var writer = new BundleWriter(bundleName).Add(assetName, AssetKind.Text, Encoding.UTF8.GetBytes(text));
        foreach (var d in dependencies)
        {
            writer.AddDependency(d);
        }
        return writer.ToArray();
    }

    public static string Write(string folder, string bundleName, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, bundleName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The manifest bundle: each bundle with its direct dependencies, in the order given.</summary>
    public static string WriteManifest(string folder, params (string Name, string[] Dependencies)[] bundles)
    {
        var manifest = new BundleManifest(bundles.Select(b => new BundleManifestEntry(b.Name, "h-" + b.Name, b.Dependencies)));
        var bytes = new BundleWriter(BundleNaming.ManifestBundleName).Add(BundleNaming.ManifestAssetName, AssetKind.Manifest, manifest.ToJson()).ToArray();
        return Write(folder, BundleNaming.ManifestBundleName, bytes);
    }

    /// <summary>A packed archive of the given bundle files at the hot-update folder's "android.awb"; returns the offsets.</summary>
    public static Dictionary<string, long> WriteArchive(params (string Name, byte[] Bytes)[] bundles)
    {
        var staging = Path.Combine(ConfigManager.WriteablePathRoot, "staging");
        Directory.CreateDirectory(staging);
        var files = bundles.Select(b => (b.Name, Write(staging, b.Name, b.Bytes))).ToList();
        Directory.CreateDirectory(HotUpdate);
        var entries = PackedArchive.Write(ConfigManager.WriteablePathAWB, files);
        Directory.Delete(staging, true);
        return entries.ToDictionary(e => e.Name, e => e.Offset);
    }

    /// <summary>A PNG of one flat colour (8-bit RGBA, no filtering).</summary>
    public static byte[] FlatPng(int width, int height, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                raw.Write([r, g, b, 255]);
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        png.Write(number);
    }

    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}

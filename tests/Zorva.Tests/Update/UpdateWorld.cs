using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Zorva.ContentBuilder;
using Zorva.Engine.Web;
using Zorva.Tests.Http;

namespace Zorva.Tests.Update;

/// <summary>
/// A framework world started from "LaunchScene" with scripts from bundles, an update key of its
/// own, installed content of version <see cref="InstalledVersion"/> in the hot-update folder, and
/// the dev server serving update archives and their signed manifests.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public const long InstalledVersion = 4;
    public const int FrameBound = 3000;

    private static readonly TimeSpan ActivityWait = TimeSpan.FromMilliseconds(50);

    private readonly HttpServerFixture server;
    private readonly string served;

    public UpdateWorld(HttpServerFixture server, ZVLimits? limits = null, TempFolder? shared = null, ECDsa? key = null)
    {
        this.server = server;
        Key = key ?? ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Zorva = new ZorvaWorld(sharedFolder: shared);
        ConfigManager.IsUseAssetBundle = true;
        served = "u" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(Path.Combine(server.Server.Settings.UpdatesRoot, served));
        if (!Directory.Exists(HotFolder))
        {
            // The installed content: its own main and a data file an update leaves alone.
            StartupScripts.WriteBundle(HotFolder, "main", MainScript("v4"));
            File.WriteAllText(Path.Combine(HotFolder, "keep.bytes"), "installed data");
            File.WriteAllText(Path.Combine(HotFolder, ZVUpdateFolders.ContentVersionFile), InstalledVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Zorva.Start(global::Zorva.Main.LaunchSceneName, new ZVHostOptions
        {
            Exit = _ => { },
            UpdatePublicKey = Key.ExportSubjectPublicKeyInfoPem(),
            Limits = limits ?? ZVLimits.Default,
        });
        Zorva.Host.RunFrame();
    }

    public ZorvaWorld Zorva { get; }

    public ECDsa Key { get; }

    public string HotFolder => Path.Combine(Zorva.FilesFolder, "0");

    /// <summary>A main script that names its content, marks the start when asked, and ticks under its name.</summary>
    public static string MainScript(string name, bool markStarted = true) => $$"""
        Zorva.ForLua.ConsolePrint('main {{name}} ' .. tostring(LUA_GAMESTART_PARAM))
        {{(markStarted ? "Zorva.ZVHotUpdate.MarkStarted()" : string.Empty)}}
        return true
        """;

    /// <summary>Zips <paramref name="files"/> (name → bytes) as served archive <paramref name="zipName"/>.</summary>
    public string ServeArchive(string zipName, IEnumerable<(string Name, byte[] Data)> files)
    {
        var path = Path.Combine(server.Server.Settings.UpdatesRoot, served, zipName);
        using (var zip = new ZipOutputStream(File.Create(path)))
        {
            foreach (var (name, data) in files)
            {
                zip.PutNextEntry(new ZipEntry(name) { Size = data.Length });
                zip.Write(data);
                zip.CloseEntry();
            }
        }
        return path;
    }

    /// <summary>An update of new content: a new main bundle and an extra file; the archive and its manifest as the content builder writes them.</summary>
    public (string Zip, string ManifestUrl) ServeUpdate(long version, string? mainSource = null, string minHost = "1.0.0", ECDsa? signWith = null, string name = "update", string? hotfixSource = null, int extraBytes = 0)
    {
        var bundles = Path.Combine(Zorva.Temp.Root, "bundles-" + name);
        var bundle = StartupScripts.WriteBundle(bundles, "main", mainSource ?? MainScript("v" + version));
        var files = new List<(string, byte[])>
        {
            (Path.GetFileName(bundle), File.ReadAllBytes(bundle)),
            ("ui/banner.txt", Encoding.UTF8.GetBytes("banner of content " + version)),
        };
        if (extraBytes > 0)
        {
            var noise = new byte[extraBytes];
            new Random((int)version).NextBytes(noise);
            files.Add(("data/noise.bytes", noise));
        }
        if (hotfixSource is not null)
        {
            var hotfix = StartupScripts.WriteBundle(bundles, "Hotfix/hotfixmain", hotfixSource);
            files.Add((Path.GetFileName(hotfix), File.ReadAllBytes(hotfix)));
        }
        var zip = ServeArchive(name + ".zip", files);
        return (zip, SignManifest(zip, version, minHost, signWith, name));
    }

    public string SignManifest(string zip, long version, string minHost = "1.0.0", ECDsa? signWith = null, string? name = null)
    {
        var manifest = Path.ChangeExtension(zip, ".manifest");
        if (name is not null)
        {
            manifest = Path.Combine(Path.GetDirectoryName(zip)!, name + ".manifest");
        }
        UpdateManifestWriter.Write(zip, manifest, signWith ?? Key, version, minHost);
        return UrlOf(manifest);
    }

    /// <summary>Serves <paramref name="bytes"/> as a manifest file.</summary>
    public string ServeManifestBytes(string name, byte[] bytes)
    {
        var path = Path.Combine(server.Server.Settings.UpdatesRoot, served, name);
        File.WriteAllBytes(path, bytes);
        return UrlOf(path);
    }

    public string UrlOf(string servedPath) =>
        server.Server.Url("/updates/" + served + "/" + Path.GetFileName(servedPath));

    public List<string> Messages() => Zorva.Log.Console.Select(c => LogCapture.StripTime(c.Line)).ToList();

    public IReadOnlyList<string> Refusals() =>
        Messages().Where(m => m.StartsWith("Hot update refused: ", StringComparison.Ordinal)).ToList();

    /// <summary>Runs frames until the condition holds, waiting on network activity between frames; false when the bound ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = FrameBound)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Zorva.Host.RunFrame();
            if (!condition())
            {
                WebSession.Default.WaitForActivity(ActivityWait);
            }
        }
        return condition();
    }

    /// <summary>Applies the update at <paramref name="manifestUrl"/> and runs until it is refused or the new main has run.</summary>
    public void ApplyAndWait(string manifestUrl)
    {
        var refusals = Refusals().Count;
        Assert.True(ZVHotUpdate.Apply(manifestUrl, null));
        Assert.True(RunUntil(() => !ZVHotUpdate.IsBusy && !RestartGame.InProgress),
            "the update ended; seen: " + string.Join(" | ", Messages().TakeLast(8)));
    }

    /// <summary>Every file below the hot-update folder with its bytes, for before-and-after comparisons.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                all[Path.GetRelativePath(folder, file).Replace('\\', '/')] = HttpServerFixture.Sha256(file);
            }
        }
        return all;
    }

    public void Dispose()
    {
        Zorva.Dispose();
        Key.Dispose();
    }
}

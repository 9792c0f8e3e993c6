/*
 * Times a complete content update against a bare unzip of the same archive. Setup builds and signs
 * the update, starts the server that offers it, lays out a minimal game folder and starts the
 * application with the matching public key. Before each iteration FreshContent puts the installed
 * content back to version 1. ApplyUpdate then starts the update and steps frames itself until
 * neither the update nor the restart is running, since nothing else drives the world. Cleanup
 * stops the application and the server before deleting their folder.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorva.ContentBuilder;
using Zorva.DevServer.Http;
using Zorva.Engine;
using Zorva.Engine.Web;

namespace Zorva.Benchmarks.Web;

/// <summary>
/// Applying a 20 MB hot update (20 files of 1 MB random bytes) end to end: the signed manifest
/// and the archive fetched from the dev server on loopback, the archive's and every file's
/// SHA-256 checked, the unpack into staging over a copy of the installed content, the swap and
/// the soft restart, against System.IO.Compression's plain extraction of the same archive (the
/// baseline). Frames are stepped as fast as they go, waiting on network activity between them.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HotUpdateApplyBenchmarks
{
    private DirectoryInfo root = null!;
    private HttpDevServer server = null!;
    private HeadlessHost host = null!;
    private ECDsa key = null!;
    private string archive = string.Empty;
    private string manifestUrl = string.Empty;
    private string plainTarget = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("zv-bench-update-");
        var updates = Path.Combine(root.FullName, "updates");
        Directory.CreateDirectory(updates);
        archive = Path.Combine(updates, "update_2.zip");
        // The fixed seed makes the archive's contents the same on every run.
        var random = new Random(5);
        var data = new byte[1024 * 1024];
        // The block closes the archive before the manifest is written: the zip directory goes to
        // disk on dispose, and a manifest made earlier would describe an incomplete file.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            for (var i = 0; i < 20; i++)
            {
                random.NextBytes(data);
                // Stored without compression, as random bytes would not shrink. The stream closes
                // at the end of each pass, because an archive in create mode allows one open entry
                // at a time.
                using var stream = zip.CreateEntry($"data/part{i:D2}.bytes", CompressionLevel.NoCompression).Open();
                stream.Write(data);
            }
        }
        key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The private key signs here, and its public half is handed to ZVApplication.Start below,
        // so both must come from this one key. The 2 is the content version ApplyUpdate expects at
        // the end.
        UpdateManifestWriter.Write(archive, Path.Combine(updates, "update_2.manifest"), key, 2, "1.0.0");
        server = new HttpDevServer(new HttpDevServerSettings { FilesRoot = Path.Combine(root.FullName, "files"), UpdatesRoot = updates });
        Directory.CreateDirectory(server.Settings.FilesRoot);
        server.StartAsync().GetAwaiter().GetResult();
        manifestUrl = server.Url("/updates/update_2.manifest");

        var assets = Path.Combine(root.FullName, "game", "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "Lua", "Hotfix"));
        File.WriteAllText(Path.Combine(assets, "Lua", "Hotfix", "hotfixmain.lua"), "hotfixmain = { start = function() end, stop = function() end }\nreturn hotfixmain\n");
        // The start-up script does nothing but report that the content has started, so script work
        // adds little to the measured time.
        File.WriteAllText(Path.Combine(assets, "Lua", "main.lua"), "Zorva.ZVHotUpdate.MarkStarted()\nreturn true\n");
        // The demo's scenes: "LaunchScene" carries the start-up.
        var scenes = Path.Combine(assets, "ZVAssets", "Scenes");
        Directory.CreateDirectory(scenes);
        foreach (var scene in Directory.GetFiles(Path.Combine(RepoAssets(), "ZVAssets", "Scenes")))
        {
            File.Copy(scene, Path.Combine(scenes, Path.GetFileName(scene)));
        }
        Logger.SetLogLevel(0);
        ConfigManager.IsUseAssetBundle = false;
        host = new HeadlessHost(new WorldOptions { DataFolder = assets });
        host.World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Path.Combine(assets, "ZVAssets", "Scenes")));
        host.World.Scenes.LoadScene(Main.LaunchSceneName);
        ZVApplication.Start(host.World, new ZVHostOptions { Exit = _ => { }, UpdatePublicKey = key.ExportSubjectPublicKeyInfoPem() });
        host.RunFrame();
        Logger.SetLogLevel(0);
        plainTarget = Path.Combine(root.FullName, "plain");
    }

    /// <summary>
    /// Runs before each iteration of both benchmarks and outside the measured time. It needs the
    /// update folders' paths, so Setup must have run first.
    /// </summary>
    [IterationSetup]
    public void FreshContent()
    {
        // Content 1 installed, nothing of an earlier iteration left.
        foreach (var folder in new[] { ZVUpdateFolders.Current, ZVUpdateFolders.Rollback, ZVUpdateFolders.Staging, ZVUpdateFolders.Downloads, plainTarget })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        Directory.CreateDirectory(ZVUpdateFolders.Current);
        // One version behind the manifest's 2, so each iteration has an update to apply.
        File.WriteAllText(Path.Combine(ZVUpdateFolders.Current, ZVUpdateFolders.ContentVersionFile), "1");
        Directory.CreateDirectory(plainTarget);
    }

    [Benchmark(Baseline = true)]
    public void PlainUnzip() => ZipFile.ExtractToDirectory(archive, plainTarget, overwriteFiles: true);

    [Benchmark]
    public long ApplyUpdate()
    {
        if (!ZVHotUpdate.Apply(manifestUrl, null))
        {
            throw new InvalidOperationException("the update did not start");
        }
        var frames = 0;
        // Both conditions are needed, as the soft restart is part of the measured work. The frame
        // cap ends a stuck update, and the version check below then reports it if version 2 was
        // not reached.
        while ((ZVHotUpdate.IsBusy || RestartGame.InProgress) && frames < 100_000)
        {
            host.RunFrame();
            WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(1));
            frames++;
        }
        if (ZVHotUpdate.ContentVersion != 2)
        {
            throw new InvalidOperationException("the update was not applied");
        }
        return frames;
    }

    /// <summary>
    /// The compiler fills in this source file's path, and the loop climbs from there to the folder
    /// holding Zorva.slnx: Web, Zorva.Benchmarks, bench, then the root. It therefore needs the
    /// source tree at the path it was built from. The climb ends with an exception once there is no
    /// parent left.
    /// </summary>
    private static string RepoAssets([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = Path.GetDirectoryName(source); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Zorva.slnx")))
            {
                return Path.Combine(dir, "game", "Assets");
            }
        }
        throw new InvalidOperationException("repository root not found from " + source);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance.Dispose();
        ZVApplication.Stop();
        // These settings are static, so they are set back here and do not live on with the host.
        ConfigManager.IsUseAssetBundle = true;
        Logger.SetLogLevel(1);
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        key.Dispose();
        root.Delete(true);
    }
}

using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Applies a hot update for the scripts, doing what a script must not do by hand: the manifest is
/// believed only when its signature verifies with the host's update key, the host version fits
/// and the content is newer than what is installed; the archive arrives through the resumable
/// downloader and must match the manifest's SHA-256; it is unpacked into a staging folder (names
/// that leave it are refused) over a copy of the current content, and every file is checked
/// against the manifest; then the folders are swapped by renaming (the old content kept to roll
/// back to) and the game restarts softly. The new content must call <see cref="MarkStarted"/>
/// within <see cref="ZVLimits.HotUpdateStartTimeout"/>, without a script error on the way, or
/// the next start rolls it back.
/// </summary>
public sealed class ZVHotUpdate : MonoSingleton<ZVHotUpdate>
{
    /// <summary>Reports to the script's function: (status, a, b).</summary>
    public const int Status_Accepted = 0;      // (contentVersion, archive bytes)
    public const int Status_Download = 1;      // (received, total)
    public const int Status_Unpack = 2;        // (files done, files in all)
    public const int Status_Applied = 3;       // (new content version, previous); the restart follows
    public const int Status_UpToDate = 4;      // (installed version, offered version)
    public const int Status_Refused = -1;      // (0, the reason)

    private const string Prefix = "Hot update refused: ";

    private Routine? running;
    private LuaFunction? callback;
    private long trialVersion;
    private float trialStartedAt = -1;
    private int failuresAtSwap;

    /// <summary>The content version in the hot-update folder (0: built-in content only).</summary>
    public static long ContentVersion => ZVUpdateFolders.ContentVersion;

    /// <summary>What the start's recovery did, such as a rollback of content that did not start; "" when nothing.</summary>
    public static string LastRecovery => ZVUpdateFolders.LastRecovery;

    /// <summary>True while an update is being fetched, checked or applied.</summary>
    public static bool IsBusy => mInstance is { IsDestroyed: false } m && m.running is { IsRunning: true };

    /// <summary>Starts fetching and applying the update described at <paramref name="manifestUrl"/>; false when one is already running.</summary>
    public static bool Apply(string manifestUrl, LuaFunction? callback)
    {
        var updater = Instance;
        if (IsBusy)
        {
            Logger.LogError("Hot update: an update is already running; {0} is not fetched", manifestUrl);
            callback?.Dispose();
            return false;
        }
        updater.callback?.Dispose();
        updater.callback = callback;
        updater.running = updater.StartRoutine(updater.Guarded(updater.Run(manifestUrl ?? string.Empty)));
        return true;
    }

    /// <summary>
    /// The new content says it started. Accepted once per applied update, when it comes in time and
    /// no script failed since the restart; the content then stays.
    /// </summary>
    public static bool MarkStarted()
    {
        // Without an updater in this run nothing was applied in it (a start after a swap rolls back first).
        if (mInstance is not { IsDestroyed: false } updater || updater.trialVersion == 0)
        {
            return false;
        }
        var version = updater.trialVersion;
        updater.trialVersion = 0;
        if (LuaCallGuard.Failures != updater.failuresAtSwap)
        {
            ZVUpdateFolders.EndTrial(version, ZVUpdateState.Failed);
            Logger.LogError("Hot update: content {0} had script errors while it started; the next start rolls it back", version);
            return false;
        }
        var ok = ZVUpdateFolders.EndTrial(version, ZVUpdateState.Idle);
        Logger.Log("Hot update: content " + version.ToString(CultureInfo.InvariantCulture) + " started");
        return ok;
    }

    /// <summary>
    /// Removes all downloaded content so the next start (or soft restart) runs the built-in
    /// content: the hot-update folder and its staging, rollback, failed and download folders.
    /// The content is renamed away first, so a removal that fails or is cut short never leaves
    /// half of it in place; then the record says idle, so nothing is rolled back to afterwards.
    /// False (with one logged line) while an update runs or when a folder stays.
    /// </summary>
    public static bool ClearDownloaded()
    {
        if (IsBusy)
        {
            Logger.LogError("Hot update: an update is running; the downloaded content is not cleared");
            return false;
        }
        if (!ZVUpdateFolders.IsHotUpdateFolder(ZVUpdateFolders.Current))
        {
            Logger.LogError("Hot update: {0} is not a folder of the writeable root; nothing is cleared", ZVUpdateFolders.Current);
            return false;
        }
        try
        {
            ZVUpdateFolders.DeleteFolder(ZVUpdateFolders.Failed);
            if (Directory.Exists(ZVUpdateFolders.Current))
            {
                Directory.Move(ZVUpdateFolders.Current, ZVUpdateFolders.Failed);
            }
            ZVUpdateFolders.WriteState(new ZVUpdateState());
            if (mInstance is { IsDestroyed: false } updater)
            {
                // Content no longer there cannot be on trial.
                updater.trialVersion = 0;
            }
            ZVUpdateFolders.DeleteFolder(ZVUpdateFolders.Failed);
            ZVUpdateFolders.DeleteFolder(ZVUpdateFolders.Rollback);
            ZVUpdateFolders.DeleteFolder(ZVUpdateFolders.Staging);
            ZVUpdateFolders.DeleteFolder(ZVUpdateFolders.Downloads);
            Directory.CreateDirectory(ZVUpdateFolders.Current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Hot update: clearing the downloaded content failed: {0}", e.Message);
            return false;
        }
        Logger.Log("Hot update: downloaded content cleared");
        return true;
    }

    protected override void OnUpdate()
    {
        if (trialVersion != 0 && trialStartedAt >= 0 &&
            World.Time.RealtimeSinceStartup - trialStartedAt > ZVApplication.Options.Limits.HotUpdateStartTimeout.TotalSeconds)
        {
            var version = trialVersion;
            trialVersion = 0;
            ZVUpdateFolders.EndTrial(version, ZVUpdateState.Failed);
            Logger.LogError("Hot update: content {0} gave no start mark within HotUpdateStartTimeout ({1}); the next start rolls it back",
                version, ZVApplication.Options.Limits.HotUpdateStartTimeout);
        }
    }

    public override void Dispose()
    {
        callback?.Dispose();
        callback = null;
    }

    protected override void OnDestroy() => Dispose();

    private void Report<T>(int status, long a, T b)
    {
        if (callback is not { IsAlive: true } f)
        {
            return;
        }
        var r = f.Call(status, a, b);
        if (!r.Success)
        {
            LuaCallGuard.Report("ZVHotUpdate err : ", r);
        }
    }

    private void Refuse(string reason)
    {
        Logger.LogError(Prefix + reason);
        Report(Status_Refused, 0, reason);
        Dispose();
    }

    /// <summary>Runs the steps; anything they did not foresee ends the update with a refusal, never in the frame loop.</summary>
    private IEnumerator Guarded(IEnumerator steps)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!steps.MoveNext())
                {
                    yield break;
                }
                current = steps.Current;
            }
            catch (Exception e)
            {
                Abandon("an unexpected failure: " + e.GetType().Name + ": " + e.Message);
                yield break;
            }
            yield return current;
        }
    }

    private IEnumerator Run(string manifestUrl)
    {
        var limits = ZVApplication.Options.Limits;
        if (!Uri.TryCreate(manifestUrl, UriKind.Absolute, out var manifestUri) || (manifestUri.Scheme != Uri.UriSchemeHttp && manifestUri.Scheme != Uri.UriSchemeHttps))
        {
            Refuse("the manifest address '" + manifestUrl + "' is not an http or https URL");
            yield break;
        }

        // The manifest. A restart that drops the request must not leave the update waiting for ever.
        int? answerStatus = null;
        var answer = string.Empty;
        var timeout = limits.HotUpdateRequestTimeout;
        // Wall-clock time: a headless host's frames can run far ahead of the network.
        var giveUpAt = Environment.TickCount64 + (long)timeout.TotalMilliseconds + 1000;
        ZVHttpClient.HttpGet(manifestUrl, (s, text) => { answerStatus = s; answer = text ?? string.Empty; }, (int)Math.Ceiling(timeout.TotalSeconds), null, null);
        yield return new WaitUntil(() => answerStatus is not null || Environment.TickCount64 > giveUpAt);
        if (answerStatus is null)
        {
            Refuse("the manifest " + manifestUrl + " did not arrive within HotUpdateRequestTimeout (" + timeout + ")");
            yield break;
        }
        if (answerStatus != 1)
        {
            Refuse("the manifest " + manifestUrl + " could not be fetched: " + answer);
            yield break;
        }
        var bytes = Encoding.UTF8.GetBytes(answer);
        if (bytes.Length > limits.HotUpdateManifestMaxBytes)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, "the manifest has {0} bytes, more than HotUpdateManifestMaxBytes ({1})", bytes.Length, limits.HotUpdateManifestMaxBytes));
            yield break;
        }
        if (UpdateKey() is not { } key)
        {
            Refuse("the host has no update key (ZVHostOptions.UpdatePublicKey or the built-in update key file)");
            yield break;
        }
        ZVUpdateManifest? manifest;
        string error;
        using (key)
        {
            manifest = ZVUpdateManifest.Open(bytes, key, out error);
        }
        if (manifest is null)
        {
            Refuse(error);
            yield break;
        }
        if (manifest.Files.Count > limits.HotUpdateMaxFiles)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, "the manifest lists {0} files, more than HotUpdateMaxFiles ({1})", manifest.Files.Count, limits.HotUpdateMaxFiles));
            yield break;
        }
        var host = World.App.Version;
        if (!manifest.RunsOn(host))
        {
            Refuse("content " + manifest.ContentVersion.ToString(CultureInfo.InvariantCulture) + " needs host version " + manifest.MinHostVersion + " or later; this host is " + host);
            yield break;
        }
        var installed = ZVUpdateFolders.ContentVersion;
        if (manifest.ContentVersion == installed)
        {
            Report(Status_UpToDate, installed, manifest.ContentVersion);
            Dispose();
            yield break;
        }
        if (manifest.ContentVersion < installed)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, "content {0} is older than the installed content {1}", manifest.ContentVersion, installed));
            yield break;
        }
        Report(Status_Accepted, manifest.ContentVersion, manifest.Archive.Size);

        // The archive, resumed from what an earlier attempt left.
        var archive = Path.Combine(ZVUpdateFolders.Downloads, manifest.Archive.Path).Replace('\\', '/');
        var archiveUrl = new Uri(manifestUri, Uri.EscapeDataString(manifest.Archive.Path)).AbsoluteUri;
        if (File.Exists(archive) && new FileInfo(archive).Length > manifest.Archive.Size)
        {
            File.Delete(archive);
        }
        int? downloaded = null;
        long received = 0;
        var downloader = ZVNetHost.CreateDownloader(archiveUrl, archive, (s, got, _) =>
        {
            received = got;
            if (s == 0)
            {
                Report(Status_Download, got, manifest.Archive.Size);
            }
            else
            {
                downloaded = s;
            }
        });
        if (downloader is null)
        {
            Refuse("the archive " + archiveUrl + " could not be requested");
            yield break;
        }
        downloader.maxSize = manifest.Archive.Size;
        downloader.StartDownLoad();
        // A restart destroys downloaders without a report; that ends the update too.
        yield return new WaitUntil(() => downloaded is not null || downloader.IsDestroyed);
        if (downloaded is null)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, "the archive download was stopped at {0} of {1} bytes (a restart); applying again resumes it", received, manifest.Archive.Size));
            yield break;
        }
        if (downloaded != 1)
        {
            Refuse(string.Format(CultureInfo.InvariantCulture, "the archive download ended with {0} at {1} of {2} bytes; applying again resumes it", downloaded, received, manifest.Archive.Size));
            yield break;
        }
        if (!Attempt(() => ZVUpdateManifest.Sha256Of(archive), out var archiveHash, out error) ||
            !string.Equals(archiveHash, manifest.Archive.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            TryDelete(archive);
            Refuse("the archive " + manifest.Archive.Path + " does not match the manifest's SHA-256" + (error.Length > 0 ? ": " + error : string.Empty));
            yield break;
        }

        // Staging: the current content with the update unpacked over it, one entry per frame.
        var staging = ZVUpdateFolders.Staging;
        if (!Attempt(() => { ZVUpdateFolders.DeleteFolder(staging); ZVUpdateFolders.CopyFolder(ZVUpdateFolders.Current, staging); return true; }, out _, out error))
        {
            Abandon("the staging folder could not be prepared: " + error);
            yield break;
        }
        var expected = manifest.Files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        ZipFile? zip = null;
        try
        {
            if (!Attempt(() => OpenChecked(archive, staging), out zip, out error) || zip is null)
            {
                Abandon("the archive cannot be unpacked: " + error);
                yield break;
            }
            var entries = zip.Cast<ZipEntry>().Where(e => e.IsFile).ToList();
            var done = 0;
            foreach (var entry in entries)
            {
                var name = ZVZipPaths.Normalize(entry.Name);
                if (!expected.TryGetValue(name, out var listed))
                {
                    Abandon("the archive holds " + name + ", which the manifest does not list");
                    yield break;
                }
                if (!Attempt(() => Unpack(zip, entry, staging, listed), out _, out error))
                {
                    Abandon("unpacking " + name + " failed: " + error);
                    yield break;
                }
                done++;
                Report(Status_Unpack, done, entries.Count);
                yield return null;
            }
        }
        finally
        {
            zip?.Close();
        }

        // Every listed file, as the manifest says.
        foreach (var file in manifest.Files)
        {
            var path = ZVUpdateFolders.Inside(staging, file.Path);
            if (path is null || !Attempt(() => File.Exists(path) && new FileInfo(path).Length == file.Size &&
                    string.Equals(ZVUpdateManifest.Sha256Of(path), file.Sha256, StringComparison.OrdinalIgnoreCase), out var matches, out error) || !matches)
            {
                Abandon("the unpacked file " + file.Path + " is missing or does not match the manifest" + (error.Length > 0 ? ": " + error : string.Empty));
                yield break;
            }
        }

        // The swap, then the restart into the new content.
        var previous = installed;
        if (!Attempt(() => { ZVUpdateFolders.WriteContentVersion(staging, manifest.ContentVersion); ZVUpdateFolders.SwapIn(manifest.ContentVersion); return true; }, out _, out error))
        {
            // Whatever the renames reached, the recovery puts the old content back now, not at the next start.
            ZVUpdateFolders.Recover();
            Abandon("swapping the content in failed: " + error);
            yield break;
        }
        TryDelete(archive);
        Report(Status_Applied, manifest.ContentVersion, previous);
        Dispose();
        trialVersion = manifest.ContentVersion;
        failuresAtSwap = LuaCallGuard.Failures;
        trialStartedAt = World.Time.RealtimeSinceStartup;
        Logger.Log("Hot update: content " + manifest.ContentVersion.ToString(CultureInfo.InvariantCulture) + " swapped in; restarting");
        ForLua.restartGame(string.Empty);
    }

    /// <summary>Refuses and deletes the staging folder; the hot-update folder was never touched.</summary>
    private void Abandon(string reason)
    {
        Refuse(reason);
        try
        {
            ZVUpdateFolders.DeleteFolder(ZVUpdateFolders.Staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Hot update: the staging folder stays until the next start: {0}", e.Message);
        }
    }

    private static ZipFile OpenChecked(string archive, string staging)
    {
        var zip = new ZipFile(new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read), leaveOpen: false);
        try
        {
            // Refuses the whole archive when any entry's name would leave the folder.
            ZVZipPaths.EnsureAllInside(zip, staging);
            return zip;
        }
        catch
        {
            zip.Close();
            throw;
        }
    }

    private static bool Unpack(ZipFile zip, ZipEntry entry, string staging, ZVUpdateFile listed)
    {
        var target = ZVUpdateFolders.Inside(staging, ZVZipPaths.Normalize(entry.Name))
            ?? throw new IOException("the name leaves the staging folder");
        if (entry.Size != listed.Size)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "{0} bytes announced, the manifest says {1}", entry.Size, listed.Size));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = target + ".part";
        using (var input = zip.GetInputStream(entry))
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            var buffer = new byte[1 << 16];
            long total = 0;
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (total > listed.Size)
                {
                    throw new IOException("more bytes than the manifest says");
                }
                output.Write(buffer, 0, n);
                hash.AppendData(buffer, 0, n);
            }
            if (total != listed.Size || !string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), listed.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                throw new IOException("the content does not match the manifest's size and SHA-256");
            }
        }
        if (File.Exists(target))
        {
            File.SetAttributes(target, FileAttributes.Normal);
        }
        File.Move(temp, target, overwrite: true);
        return true;
    }

    /// <summary>The host's update key: the host setting, else the key file of the built-in data folder (never a downloaded one).</summary>
    private ECDsa? UpdateKey()
    {
        var pem = ZVApplication.Options.UpdatePublicKey;
        var file = Path.Combine(World.App.StreamingAssetsFolder, ZVHostOptions.UpdateKeyFileName);
        try
        {
            if (string.IsNullOrWhiteSpace(pem) && File.Exists(file))
            {
                pem = File.ReadAllText(file);
            }
            if (string.IsNullOrWhiteSpace(pem))
            {
                return null;
            }
            var key = ECDsa.Create();
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                key.Dispose();
                Logger.LogError("Hot update: the update key is not a P-256 key");
                return null;
            }
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Hot update: the update key cannot be read: {0}", e.Message);
            return null;
        }
    }

    private static bool Attempt<T>(Func<T> action, out T? result, out string error)
    {
        try
        {
            result = action();
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException or ZVZipLimitException or InvalidDataException or ArgumentException)
        {
            result = default;
            error = e.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Hot update: {0} could not be deleted: {1}", path, e.Message);
        }
    }
}

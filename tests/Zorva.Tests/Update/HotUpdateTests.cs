/*
 * Drives hot updates through a real local server and a running framework world, and checks the
 * files, the log and the content version they leave behind. A test first has UpdateWorld serve an
 * archive with a signed manifest, then applies the manifest's address from Lua or C#, and runs
 * frames until the update is no longer busy. Snapshots of the hot-update folder taken before
 * applying show whether a refused or interrupted update left the installed content as it was. The
 * server is shared by the tests of the class, while each test gets its own world, key and served
 * folder.
 */
using System.Security.Cryptography;
using System.Text;
using Zorva.Tests.Http;

namespace Zorva.Tests.Update;

[Collection(nameof(FrameworkState))]
public sealed class HotUpdateTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture server;
    private readonly UpdateWorld world;

    public HotUpdateTests(HttpServerFixture server)
    {
        this.server = server;
        world = new UpdateWorld(server);
    }

    public void Dispose() => world.Dispose();

    private string Hot => world.HotFolder;

    [Fact]
    public void A_good_update_is_applied_end_to_end_and_its_content_runs_after_the_restart()
    {
        // Proves the installed content ran first, so the v7 line found later can only come from
        // the update.
        Assert.Contains("main v4 nil", world.Messages());
        var (_, url) = world.ServeUpdate(7);
        var before = UpdateWorld.Snapshot(Hot);
        // Applied from Lua so that the script's callback is covered too; each call prints its
        // state and first value as a "report" line, which the end of the test reads back.
        Assert.True(LuaManager.CurrentEnv!.DoString("Zorva.ZVHotUpdate.Apply('" + url + "', function(s, a, b) Zorva.ForLua.ConsolePrint('report ' .. s .. ' ' .. tostring(a)) end)").Success);

        // Waits for the new main's own line, not for IsBusy, since that line appears only after
        // the swap and the restart. On failure the last six messages are shown.
        Assert.True(world.RunUntil(() => world.Messages().Contains("main v7 CompleteUpdate")), string.Join(" | ", world.Messages().TakeLast(6)));

        Assert.Empty(world.Refusals());
        Assert.Equal(7, ZVHotUpdate.ContentVersion);
        Assert.Equal("banner of content 7", File.ReadAllText(Path.Combine(Hot, "ui/banner.txt")));
        Assert.Equal("installed data", File.ReadAllText(Path.Combine(Hot, "keep.bytes")));
        // The previous content is kept whole to roll back to.
        Assert.Equal(before, UpdateWorld.Snapshot(ZVUpdateFolders.Rollback));
        Assert.False(Directory.Exists(ZVUpdateFolders.Staging));
        Assert.Contains("Hot update: content 7 started", world.Messages());
        Assert.Equal(ZVUpdateState.Idle, ZVUpdateFolders.ReadState().Phase);
        // The script heard the steps up to the swap: accepted, download, both files unpacked, applied.
        var reports = world.Messages().Where(m => m.StartsWith("report ", StringComparison.Ordinal)).ToList();
        // State 0 is the acceptance and carries the new content version, 7.
        Assert.Equal("report 0 7", reports[0]);
        Assert.Contains("report 1 ", reports[1], StringComparison.Ordinal);
        // Only the last three reports are fixed. The number of state 1 reports before them depends
        // on how the download arrives, so they are not counted.
        Assert.Equal(["report 2 1", "report 2 2", "report 3 7"], reports.Skip(reports.Count - 3));
        Assert.Single(world.Messages(), m => m == "restart game");
    }

    /// <summary>
    /// Each row pairs a case of BadUpdate with a piece of the refusal line it must cause. A name
    /// here must match a case label there exactly, or BadUpdate throws.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "flipped byte in the archive", "does not match the manifest's SHA-256" },
        { "signed by another key", "signature does not verify" },
        { "manifest for a newer host", "needs host version 1.0.1 or later; this host is 1.0.0" },
        { "replayed older manifest", "content 3 is older than the installed content 4" },
        { "missing manifest", "could not be fetched" },
        { "truncated manifest", "not a signed envelope" },
        { "manifest that is not JSON", "not a signed envelope" },
        { "envelope with a garbled payload", "not base64" },
        { "zip-slip name listed in the manifest", "not a relative path inside the hot-update folder" },
        { "zip-slip name only in the archive", "the archive cannot be unpacked" },
        { "file missing from the archive", "is missing or does not match the manifest" },
        { "file the manifest does not list", "which the manifest does not list" },
        { "update that deletes files", "would delete files (keep.bytes)" },
        { "address that is not http", "is not an http or https URL" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_update_is_refused_with_one_line_and_the_hot_update_folder_unchanged(string kind, string reason)
    {
        // Built before the snapshot and the error count, so that both show only what applying
        // does.
        var url = BadUpdate(kind);
        var before = UpdateWorld.Snapshot(Hot);
        var errors = world.Zorva.Log.Errors.Count;

        world.ApplyAndWait(url);

        // Exactly one refusal with the expected reason: an update stopped by some other check
        // fails the test even though it was refused.
        var refusal = Assert.Single(world.Refusals());
        Assert.Contains(reason, refusal, StringComparison.Ordinal);
        // The refusal is the one error logged, so a failure reported twice would show up here.
        Assert.Equal(errors + 1, world.Zorva.Log.Errors.Count);
        Assert.Equal(before, UpdateWorld.Snapshot(Hot));
        Assert.Equal(UpdateWorld.InstalledVersion, ZVHotUpdate.ContentVersion);
        Assert.False(Directory.Exists(ZVUpdateFolders.Staging), refusal);
        Assert.False(Directory.Exists(ZVUpdateFolders.Rollback), refusal);
        Assert.DoesNotContain("restart game", world.Messages());
        // FilesFolder is the parent of the hot-update folder, so this is where "../escaped.txt"
        // would land if it were resolved against that folder.
        Assert.False(File.Exists(Path.Combine(world.Zorva.FilesFolder, "escaped.txt")));
    }

    /// <summary>
    /// Serves the broken update named by kind and returns the address to apply. Each case spoils
    /// one thing and leaves the rest valid where it can, so that the check under test is the one
    /// that refuses it.
    /// </summary>
    private string BadUpdate(string kind)
    {
        switch (kind)
        {
            case "flipped byte in the archive":
            {
                var (zip, url) = world.ServeUpdate(8);
                var bytes = File.ReadAllBytes(zip);
                // Flips one bit in the middle. The length stays the same, so the size in the
                // manifest still fits and only the hash differs.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(zip, bytes);
                return url;
            }
            case "signed by another key":
            {
                // A sound signature on the same curve, but the world was started with the public
                // half of its own key. The key may be disposed on return because the manifest is
                // already written by then.
                using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                return world.ServeUpdate(8, signWith: other).ManifestUrl;
            }
            case "manifest for a newer host":
                return world.ServeUpdate(8, minHost: "1.0.1").ManifestUrl;
            case "replayed older manifest":
                // Version 3 is below the installed 4; the manifest is otherwise properly signed.
                return world.ServeUpdate(3).ManifestUrl;
            case "missing manifest":
                // Nothing is written under this name, so the server has no file to give.
                return world.UrlOf("nothing-here.manifest");
            case "truncated manifest":
            {
                var url = world.ServeUpdate(8).ManifestUrl;
                // Turns the address back into the file on disk:
                // "/updates/u12ab34cd/update.manifest" loses its "/updates/" prefix, and the rest
                // is the path below UpdatesRoot.
                var path = Path.Combine(server.Server.Settings.UpdatesRoot, new Uri(url).AbsolutePath["/updates/".Length..]);
                var bytes = File.ReadAllBytes(path);
                return world.ServeManifestBytes("truncated.manifest", bytes[..(bytes.Length / 2)]);
            }
            case "manifest that is not JSON":
                return world.ServeManifestBytes("garbage.manifest", Encoding.UTF8.GetBytes("<html>not found</html>"));
            case "envelope with a garbled payload":
                // Well-formed JSON with both fields present, so it passes as an envelope and fails
                // only when the payload is decoded.
                return world.ServeManifestBytes("garbled.manifest", Encoding.UTF8.GetBytes("""{"payload":"!!!","signature":"AAAA"}"""));
            case "zip-slip name listed in the manifest":
            {
                var zip = world.ServeArchive("slip.zip", [("../escaped.txt", Encoding.UTF8.GetBytes("outside"))]);
                // The manifest is written from the archive, so it lists the climbing name itself
                // and is refused for that.
                return world.SignManifest(zip, 8);
            }
            case "zip-slip name only in the archive":
            {
                // Signed for a harmless name; the archive served under the manifest climbs out.
                var zip = world.ServeArchive("slip2.zip", [("escaped.txt", Encoding.UTF8.GetBytes("outside"))]);
                var url = world.SignManifest(zip, 8);
                // Replaces the archive at the same path. The manifest already written keeps
                // listing "escaped.txt".
                world.ServeArchive("slip2.zip", [("../escaped.txt", Encoding.UTF8.GetBytes("outside"))]);
                // Without the new size and hash the archive would be refused as a whole, before
                // its entry names matter.
                return ResignWithArchiveHash(url, zip);
            }
            case "file missing from the archive":
            case "file the manifest does not list":
            {
                // A manifest signed for one archive, served beside a different archive of the same name.
                var (zip, url) = world.ServeUpdate(8, name: "swapped");
                // The first replacement lacks the main bundle that the manifest lists; the second
                // also lacks it but adds "extra.txt", which the manifest does not list.
                world.ServeArchive("swapped.zip", kind == "file missing from the archive"
                    ? [("ui/banner.txt", Encoding.UTF8.GetBytes("banner of content 8"))]
                    : [("ui/banner.txt", Encoding.UTF8.GetBytes("banner of content 8")), ("extra.txt", [1, 2, 3])]);
                // Signed again with the new archive's hash, so the per-file checks are what refuses it.
                return ResignWithArchiveHash(url, zip);
            }
            case "address that is not http":
                return "file:///etc/passwd";
            case "update that deletes files":
            {
                var (zip, url) = world.ServeUpdate(8);
                var manifest = OpenServed(url);
                // The file exists in the installed content, so the deletion names something real.
                // The manifest is signed again because the change would break the old signature.
                manifest.Removed = ["keep.bytes"];
                return world.ServeManifestBytes("deletes.manifest", ZVUpdateManifest.Sign(manifest, world.Key));
            }
            default:
                // Reached when a row is added to Refusals without a case here.
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Reads a served manifest back from disk as an object that can be changed. It is opened with
    /// the world's own key, so it throws for one signed by another key.
    /// </summary>
    private ZVUpdateManifest OpenServed(string url)
    {
        var path = Path.Combine(server.Server.Settings.UpdatesRoot, new Uri(url).AbsolutePath["/updates/".Length..]);
        return ZVUpdateManifest.Open(File.ReadAllBytes(path), world.Key, out var error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>The manifest at <paramref name="url"/> with its archive line made to fit the archive now served, signed again.</summary>
    private string ResignWithArchiveHash(string url, string zip)
    {
        var manifest = OpenServed(url);
        // Only the archive's size and hash change; the list of files stays as it was first signed,
        // which is what lets the per-file checks disagree with the archive.
        manifest.Archive.Size = new FileInfo(zip).Length;
        manifest.Archive.Sha256 = HttpServerFixture.Sha256(zip);
        return world.ServeManifestBytes("resigned.manifest", ZVUpdateManifest.Sign(manifest, world.Key));
    }

    [Fact]
    public void The_same_content_version_again_is_up_to_date_and_changes_nothing()
    {
        var url = world.ServeUpdate(UpdateWorld.InstalledVersion).ManifestUrl;
        var before = UpdateWorld.Snapshot(Hot);
        // Each report overwrites the Lua global, so "last" ends up holding the final one.
        Assert.True(LuaManager.CurrentEnv!.DoString("Zorva.ZVHotUpdate.Apply('" + url + "', function(s, a, b) last = s .. ':' .. a .. ':' .. b end)").Success);

        Assert.True(world.RunUntil(() => !ZVHotUpdate.IsBusy));

        // The first 4 is the state, which differs from the 0 to 3 of an update that goes through;
        // the other two are the values passed with it.
        Assert.Equal("4:4:4", LuaManager.CurrentEnv.GetGlobal<string>("last"));
        Assert.Equal(before, UpdateWorld.Snapshot(Hot));
        Assert.Empty(world.Refusals());
    }

    [Fact]
    public void A_download_dropped_at_40_percent_resumes_on_the_next_attempt_to_the_same_archive()
    {
        // The extra bytes are random and hardly compress, so the archive stays near 400,000 bytes
        // and 40 % of it is a real partial transfer of about 160,000.
        var (zip, url) = world.ServeUpdate(9, extraBytes: 400_000);
        var size = new FileInfo(zip).Length;
        var partial = Path.Combine(ZVUpdateFolders.Downloads, Path.GetFileName(zip));
        var before = UpdateWorld.Snapshot(Hot);

        // The drop is armed once the manifest has been accepted, so it hits the archive's transfer.
        Assert.True(LuaManager.CurrentEnv!.DoString("accepted = false; Zorva.ZVHotUpdate.Apply('" + url + "', function(s) if s == 0 then accepted = true end end)").Success);
        // Acceptance is only reported from a frame, so frames must run before the drop can be
        // armed.
        Assert.True(world.RunUntil(() => LuaManager.CurrentEnv.GetGlobal<bool>("accepted")));
        server.Server.DropNextDownload(size * 4 / 10);
        Assert.True(world.RunUntil(() => !ZVHotUpdate.IsBusy));

        Assert.Contains(world.Refusals(), r => r.Contains("applying again resumes it", StringComparison.Ordinal));
        // What arrived before the drop stays on disk: a true start of the archive, at most 40 % of it.
        var kept = File.ReadAllBytes(partial);
        // At least one byte must have been kept, or the second attempt would be a plain download
        // and prove nothing about resuming.
        Assert.InRange(kept.Length, 1, size * 4 / 10);
        Assert.Equal(File.ReadAllBytes(zip)[..kept.Length], kept);
        Assert.Equal(before, UpdateWorld.Snapshot(Hot));

        world.ApplyAndWait(url);

        Assert.Contains(world.Messages(), m => m.StartsWith("main v9", StringComparison.Ordinal));
        Assert.Equal(9, ZVHotUpdate.ContentVersion);
        // The second request starts at the first byte not yet held: with 160,000 bytes kept,
        // offsets 0 to 159,999 are on disk and the range begins at 160000.
        Assert.Equal($"bytes={kept.Length}-{size}", server.Server.LastRange);
        // The one refusal is that of the dropped attempt; the resumed one adds none.
        Assert.Single(world.Refusals());
    }

    [Fact]
    public void A_restart_in_the_middle_of_the_download_ends_the_update_with_one_line_instead_of_leaving_it_waiting()
    {
        var (zip, url) = world.ServeUpdate(11);
        var before = UpdateWorld.Snapshot(Hot);
        Assert.True(LuaManager.CurrentEnv!.DoString("accepted = false; Zorva.ZVHotUpdate.Apply('" + url + "', function(s) if s == 0 then accepted = true end end)").Success);
        Assert.True(world.RunUntil(() => LuaManager.CurrentEnv.GetGlobal<bool>("accepted")));
        // Armed after acceptance, so that it holds the archive and not the manifest. The transfer
        // stalls half-way, which keeps the update busy for as long as the test needs.
        server.Server.HoldNextDownload(new FileInfo(zip).Length / 2);
        try
        {
            // Bytes on disk prove that the download is under way; a restart before that would test
            // a different moment.
            Assert.True(world.RunUntil(() => File.Exists(Path.Combine(ZVUpdateFolders.Downloads, "update.zip")) &&
                                             new FileInfo(Path.Combine(ZVUpdateFolders.Downloads, "update.zip")).Length > 0));
            Assert.True(LuaManager.CurrentEnv!.DoString("Zorva.ForLua.restartGame('elsewhere')").Success);
            // Both must end while the server still holds the transfer, so the update cannot have
            // finished by receiving the rest.
            Assert.True(world.RunUntil(() => !ZVHotUpdate.IsBusy && !RestartGame.InProgress));
        }
        finally
        {
            // Released even when an assertion fails, because the server is shared with the other
            // tests of the class.
            server.Server.ReleaseHeld();
        }

        var refusal = Assert.Single(world.Refusals());
        Assert.Contains("the archive download was stopped", refusal, StringComparison.Ordinal);
        Assert.Equal(before, UpdateWorld.Snapshot(Hot));
        // The installed main ran again with the restart's parameter, so the restart itself was
        // carried out.
        Assert.Contains("main v4 elsewhere", world.Messages());
    }

    [Fact]
    public void A_folder_made_read_only_in_the_middle_of_the_unpack_refuses_the_update_and_leaves_the_content()
    {
        // Several files, so that some are still to be written when the first one is noticed and
        // the folder is locked.
        var files = Enumerable.Range(0, 4).Select(i => ($"data/part{i}.bytes", Enumerable.Repeat((byte)i, 3000).ToArray())).ToList();
        var zip = world.ServeArchive("big.zip", files);
        var url = world.SignManifest(zip, 10);
        Unprivileged.OpenTo(Hot, world.Zorva.Temp.Root);
        Unprivileged.OpenTo(world.Zorva.FilesFolder, world.Zorva.Temp.Root);
        var before = UpdateWorld.Snapshot(Hot);
        var unpacked = Path.Combine(ZVUpdateFolders.Staging, "data");
        var locked = false;
        // Runs without the rights that would let a privileged account write into a read-only
        // folder, where the lock would have no effect.
        Unprivileged.Run(() =>
        {
            Assert.True(ZVHotUpdate.Apply(url, null));
            Assert.True(world.RunUntil(() =>
            {
                // The condition is called around each frame, so it also serves as the hook that
                // locks the folder once its first file appears.
                if (!locked && Directory.Exists(unpacked) && Directory.EnumerateFiles(unpacked).Any())
                {
                    File.SetAttributes(unpacked, FileAttributes.Directory | FileAttributes.ReadOnly);
                    locked = true;
                }
                return !ZVHotUpdate.IsBusy;
            }));
        });
        // Makes the folder writable again if it is still there, so that the temporary folder can
        // be cleaned up.
        if (Directory.Exists(unpacked))
        {
            File.SetAttributes(unpacked, FileAttributes.Directory);
        }

        // Guards against a run in which the unpack ended before the lock was set, which would say
        // nothing about it.
        Assert.True(locked, string.Join(" | ", world.Messages().TakeLast(5)));
        var refusal = Assert.Single(world.Refusals());
        // The part number is left open, because which file fails depends on how many were written
        // before the lock.
        Assert.Contains("unpacking data/part", refusal, StringComparison.Ordinal);
        Assert.Equal(before, UpdateWorld.Snapshot(Hot));
        Assert.Equal(UpdateWorld.InstalledVersion, ZVHotUpdate.ContentVersion);
    }
}

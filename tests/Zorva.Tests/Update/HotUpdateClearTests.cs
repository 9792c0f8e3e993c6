/*
 * Exercises ZVHotUpdate.ClearDownloaded in three situations: with content on trial, with the move
 * blocked, and with an update still running. Each test opens an UpdateWorld over the temp folder
 * and compares folder snapshots, the state record and the log before and after the call. The state
 * is static and on disk, so a world must be closed before the next one opens on the same folder. A
 * refused or failed clear has to leave content and version exactly as they were.
 */
using Zorva.Tests.Http;

namespace Zorva.Tests.Update;

/// <summary>Clearing the downloaded content leaves the built-in content and no record to roll back to.</summary>
[Collection(nameof(FrameworkState))]
public sealed class HotUpdateClearTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture server;
    /// <summary>
    /// The folder outlives the worlds opened on it, which lets the first test start a second world
    /// on what the first one left.
    /// </summary>
    private readonly TempFolder temp = new();

    public HotUpdateClearTests(HttpServerFixture server)
    {
        this.server = server;
    }

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Content_on_trial_is_cleared_with_its_rollback_and_the_next_start_restores_nothing()
    {
        // One second keeps the trial's time-out within reach of the short frame loop below.
        var limits = ZVLimits.Default with { HotUpdateStartTimeout = TimeSpan.FromSeconds(1) };
        // The block ends this world before the next one starts; that order is what makes the
        // second a true restart.
        using (var first = new UpdateWorld(server, limits, temp))
        {
            // Since this main never marks its start, version 6 stays on trial and its rollback
            // copy stays on disk, the two things the clear must deal with.
            var (_, url) = first.ServeUpdate(6, UpdateWorld.MainScript("v6", markStarted: false));
            first.ApplyAndWait(url);
            Assert.Equal(6, ZVHotUpdate.ContentVersion);
            Assert.True(Directory.Exists(ZVUpdateFolders.Rollback));
            Assert.Equal(ZVUpdateState.Trial, ZVUpdateFolders.ReadState().Phase);
            Directory.CreateDirectory(ZVUpdateFolders.Downloads);
            File.WriteAllText(Path.Combine(ZVUpdateFolders.Downloads, "part.zip"), "half an archive");
            // This file lies in the writeable root but outside the content folders, so it shows
            // that the clear does not sweep the whole root.
            var outside = Path.Combine(ConfigManager.WriteablePathRoot, "keep.txt");
            File.WriteAllText(outside, "not downloaded content");

            Assert.True(ZVHotUpdate.ClearDownloaded());

            Assert.Empty(UpdateWorld.Snapshot(first.HotFolder));
            // The folder is emptied but must still exist.
            Assert.True(Directory.Exists(first.HotFolder));
            Assert.False(Directory.Exists(ZVUpdateFolders.Rollback));
            Assert.False(Directory.Exists(ZVUpdateFolders.Downloads));
            // Content is moved to this folder on its way out, as the next test relies on, so a
            // finished clear must not leave it behind.
            Assert.False(Directory.Exists(ZVUpdateFolders.Failed));
            Assert.Equal(0, ZVHotUpdate.ContentVersion);
            var state = ZVUpdateFolders.ReadState();
            Assert.Equal((ZVUpdateState.Idle, 0L), (state.Phase, state.ContentVersion));
            Assert.Equal("not downloaded content", File.ReadAllText(outside));
            Assert.Contains("Hot update: downloaded content cleared", first.Messages());

            // The cleared content's trial ends with it: two seconds of frames, past its time-out, mark nothing failed.
            for (var i = 0; i < 120; i++)
            {
                // Two seconds over 120 frames is 60 frames a second, so a trial still being timed
                // would run out near frame 60.
                first.Zorva.Host.RunFrame();
            }
            Assert.Equal(ZVUpdateState.Idle, ZVUpdateFolders.ReadState().Phase);
            Assert.DoesNotContain(first.Messages(), m => m.Contains("gave no start mark", StringComparison.Ordinal));
        }

        using var next = new UpdateWorld(server, limits, temp);

        // An empty LastRecovery means this start found nothing to recover; a forgotten trial
        // record or rollback folder would show up here.
        Assert.Equal(string.Empty, ZVHotUpdate.LastRecovery);
        Assert.Equal(0, ZVHotUpdate.ContentVersion);
        Assert.DoesNotContain(next.Messages(), m => m.Contains("rolled back", StringComparison.Ordinal));
    }

    [Fact]
    public void Content_that_cannot_be_moved_away_stays_whole_with_its_record()
    {
        using var world = new UpdateWorld(server, shared: temp);
        var installed = UpdateWorld.Snapshot(world.HotFolder);
        var record = Path.Combine(ConfigManager.WriteablePathRoot, "hotupdate.state");
        // Gives null when there is no record, so the comparison at the end also catches a record
        // that the failed clear created.
        string? Record() => File.Exists(record) ? File.ReadAllText(record) : null;
        var state = Record();
        // A file where the content would be moved to: the rename fails.
        File.WriteAllText(ZVUpdateFolders.Failed, "in the way");

        // The failure is reported by the return value and one log line, not by an exception.
        Assert.False(ZVHotUpdate.ClearDownloaded());

        Assert.Single(world.Messages(), m => m.StartsWith("Hot update: clearing the downloaded content failed: ", StringComparison.Ordinal));
        Assert.Equal(installed, UpdateWorld.Snapshot(world.HotFolder));
        Assert.Equal(UpdateWorld.InstalledVersion, ZVHotUpdate.ContentVersion);
        Assert.Equal(state, Record());
        File.Delete(ZVUpdateFolders.Failed);
    }

    [Fact]
    public void Nothing_is_cleared_while_an_update_runs()
    {
        using var world = new UpdateWorld(server, shared: temp);
        var installed = UpdateWorld.Snapshot(world.HotFolder);
        var (_, url) = world.ServeUpdate(6);
        // Apply only starts the update and returns true; the work goes on in later frames. No
        // frame runs before the next call, so the clear surely meets a running update.
        Assert.True(ZVHotUpdate.Apply(url, null));

        Assert.False(ZVHotUpdate.ClearDownloaded());

        Assert.Contains("Hot update: an update is running; the downloaded content is not cleared", world.Messages());
        Assert.Equal(installed, UpdateWorld.Snapshot(world.HotFolder));
        // Waiting for both the update and the restart shows that the refused clear did not disturb
        // them: version 6 still arrives.
        Assert.True(world.RunUntil(() => !ZVHotUpdate.IsBusy && !RestartGame.InProgress));
        Assert.Equal(6, ZVHotUpdate.ContentVersion);
    }
}

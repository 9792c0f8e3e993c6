/*
 * Runs an update to content 6 in one world, disposes that world, then builds a second one over the
 * same temporary folder and checks what the second start made of the content. Each case of the
 * theory serves a different main or hot-fix script, so the cases differ only in how the new
 * content starts. Snapshots taken before the update and after it is applied are the two states the
 * second start may leave behind.
 */
using Zorva.Tests.Http;

namespace Zorva.Tests.Update;

/// <summary>New content that does not start is rolled back by the next start; content that starts stays.</summary>
[Collection(nameof(FrameworkState))]
public sealed class HotUpdateRollbackTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private const string FailingHotfix = "error('hot-fix of the new content is broken')";

    private readonly HttpServerFixture server;
    private readonly TempFolder temp = new();

    public HotUpdateRollbackTests(HttpServerFixture server)
    {
        this.server = server;
    }

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, bool> Starts() => new()
    {
        { "starts and marks", true },
        { "main raises an error before its mark", false },
        { "hot-fix raises an error and main marks", false },
        { "no start mark within the time-out", false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_next_start_keeps_content_that_started_and_rolls_back_content_that_did_not(string kind, bool kept)
    {
        // Short enough to run out within the 120 frames run below, so the missing mark is reported
        // while the first world still lives.
        var limits = ZVLimits.Default with { HotUpdateStartTimeout = TimeSpan.FromSeconds(1) };
        SortedDictionary<string, string> installed, applied;
        // The first world must be gone before the second opens the same folder. UpdateWorld writes
        // its version 4 content only when the hot-update folder is absent, so the second world
        // finds what the first one left.
        using (var first = new UpdateWorld(server, limits, temp))
        {
            installed = UpdateWorld.Snapshot(first.HotFolder);
            var (_, url) = kind switch
            {
                "main raises an error before its mark" => first.ServeUpdate(6, "error('main of the new content is broken')"),
                "hot-fix raises an error and main marks" => first.ServeUpdate(6, hotfixSource: FailingHotfix),
                "no start mark within the time-out" => first.ServeUpdate(6, UpdateWorld.MainScript("v6", markStarted: false)),
                _ => first.ServeUpdate(6),
            };
            first.ApplyAndWait(url);
            // Version 6 is in place in the failing cases too: applying swaps the content first,
            // and the rollback waits for the next start.
            Assert.Equal(6, ZVHotUpdate.ContentVersion);
            applied = UpdateWorld.Snapshot(first.HotFolder);
            // Two seconds of frames: past the time-out of the content that gives no mark.
            for (var i = 0; i < 120; i++)
            {
                first.Zorva.Host.RunFrame();
            }
            // Content that never reached its mark is also reported when its time runs out.
            Assert.Equal(kind is "no start mark within the time-out" or "main raises an error before its mark",
                first.Messages().Any(m => m.Contains("gave no start mark within HotUpdateStartTimeout", StringComparison.Ordinal)));
        }

        using var next = new UpdateWorld(server, limits, temp);

        var rolledBack = next.Messages().Where(m => m.Contains("did not start; rolled back", StringComparison.Ordinal)).ToList();
        if (kept)
        {
            Assert.Empty(rolledBack);
            Assert.Equal(applied, UpdateWorld.Snapshot(next.HotFolder));
            Assert.Equal(6, ZVHotUpdate.ContentVersion);
            // The nil is LUA_GAMESTART_PARAM, unset because this is a fresh start and not a
            // restart with a parameter.
            Assert.Contains("main v6 nil", next.Messages());
        }
        else
        {
            Assert.Equal(["Hot update to content 6 did not start; rolled back to content 4"], rolledBack);
            // The recovery line is also kept on ZVHotUpdate, word for word as logged.
            Assert.Equal(rolledBack[0], ZVHotUpdate.LastRecovery);
            Assert.Equal(installed, UpdateWorld.Snapshot(next.HotFolder));
            Assert.Equal(UpdateWorld.InstalledVersion, ZVHotUpdate.ContentVersion);
            Assert.Contains("main v4 nil", next.Messages());
        }
        Assert.Equal(ZVUpdateState.Idle, ZVUpdateFolders.ReadState().Phase);
    }
}

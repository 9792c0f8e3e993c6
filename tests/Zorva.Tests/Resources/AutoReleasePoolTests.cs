/*
 * Exercises the release pool, which counts down timed bundle records on the scaled game clock and
 * drops reference records on every hundredth frame. The constructor starts the framework and runs
 * one frame before taking the pool's instance. The tests then write small bundle files, open them
 * through a catalog of their own, wrap them in TimeObject or RefObject records and step the world.
 * Frames of a quarter second keep the sums exact, so each limit can be checked one frame before
 * and on the frame itself.
 */
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva.Tests.Resources;

[Collection(nameof(FrameworkState))]
public sealed class AutoReleasePoolTests : IDisposable
{
    // Quarter seconds add up exactly, and stay below the engine's longest frame.
    private const float Frame = 0.25f;
    /// <summary>
    /// 600 seconds / 0.25 seconds a frame = 2400 frames.
    /// </summary>
    private const int FramesPer600Seconds = 2400;

    private readonly ZorvaWorld zorva = new();
    private readonly AssetCatalog catalog = new();
    private readonly AutoReleasePool pool;

    public AutoReleasePoolTests()
    {
        zorva.Start(Main.DirectorSceneName);
        zorva.Host.RunFrame(Frame);
        pool = AutoReleasePool.Instance;
    }

    public void Dispose()
    {
        // Bundles that a test left open belong to this catalog, so they are closed here, before
        // the framework goes.
        catalog.CloseAll(true);
        zorva.Dispose();
    }

    private World World => zorva.World;

    /// <summary>A real bundle file holding text assets, opened through the engine's catalog.</summary>
    private Bundle OpenBundle(string bundleName, params string[] assets)
    {
        var writer = new BundleWriter(bundleName);
        foreach (var asset in assets)
        {
            writer.Add(asset, AssetKind.Text, Encoding.UTF8.GetBytes("text of " + asset));
        }
        var path = zorva.Temp.P("bundles/" + bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
        return catalog.OpenFile(path) ?? throw new InvalidOperationException("bundle did not open");
    }

    [Fact]
    public void A_bundle_closes_on_the_first_pass_after_600_seconds_of_scaled_time_keeping_its_assets()
    {
        var bundle = OpenBundle("b.zv", "a");
        // Create also enters the record in the pool under the name, whereas the constructor used
        // in other tests only makes the record.
        var record = TimeObject.Create(bundle, "b.zv");
        var asset = record.LoadAsset("a", typeof(TextAsset));
        Assert.NotNull(asset);

        // 2399 frames × 0.25 = 599.75 seconds, which leaves one frame's worth, 0.25, on the
        // record.
        zorva.Host.RunFrames(FramesPer600Seconds - 1, Frame);
        Assert.True(bundle.IsOpen);
        Assert.Equal(Frame, record.ReaminTime, 3);
        Assert.Same(record, pool.GetTimeObject("b.zv"));

        zorva.Host.RunFrame(Frame);
        Assert.False(bundle.IsOpen);
        Assert.Null(pool.GetTimeObject("b.zv"));
        Assert.Null(record.ab);
        // Closing after the countdown leaves loaded assets alive, so whoever still uses the asset
        // keeps a valid object.
        Assert.False(asset.IsDestroyed);
    }

    [Fact]
    public void A_request_at_599_seconds_keeps_the_bundle_open_for_another_600()
    {
        var bundle = OpenBundle("b.zv", "a");
        var record = TimeObject.Create(bundle, "b.zv");
        zorva.Host.RunFrames(599 * 4, Frame);
        // 2396 frames have used 599 seconds. Restore puts the full 600 back instead of adding to
        // the one second left, so the bundle closes exactly 2400 frames from here.
        record.Restore();
        zorva.Host.RunFrames(FramesPer600Seconds - 1, Frame);
        Assert.True(bundle.IsOpen);
        zorva.Host.RunFrame(Frame);
        Assert.False(bundle.IsOpen);
    }

    [Fact]
    public void Delete_closes_the_bundle_at_the_very_next_late_update()
    {
        var bundle = OpenBundle("b.zv", "a");
        TimeObject.Create(bundle, "b.zv").Delete();
        // Delete only marks the record as due. The bundle stays open until the pool's next pass.
        Assert.True(bundle.IsOpen);
        zorva.Host.RunFrame(Frame);
        Assert.False(bundle.IsOpen);
    }

    [Fact]
    public void A_paused_game_clock_stops_every_countdown()
    {
        var bundle = OpenBundle("b.zv", "a");
        var record = TimeObject.Create(bundle, "b.zv");
        World.Time.TimeScale = 0f;
        // 4800 frames would be 1200 seconds at normal speed, but at a time scale of zero none of
        // it counts.
        zorva.Host.RunFrames(FramesPer600Seconds * 2, Frame);
        Assert.True(bundle.IsOpen);
        Assert.Equal(TimeObject._CACHE_TIME_, record.ReaminTime);

        World.Time.TimeScale = 2f;
        // At double speed each frame counts 0.5 seconds, so 1200 frames use up the 600.
        zorva.Host.RunFrames(FramesPer600Seconds / 2, Frame);
        Assert.False(bundle.IsOpen);
    }

    [Fact]
    public void A_second_record_under_a_name_is_refused_and_the_first_stays()
    {
        var first = TimeObject.Create(OpenBundle("b.zv", "a"), "b.zv");
        zorva.Log.Clear();
        // Made with the constructor, so it is not in the pool yet, and offered below under a name
        // that is already taken.
        var second = new TimeObject(OpenBundle("c.zv", "a"), 10);
        pool.AddToAutoRelease(second, "b.zv");
        Assert.Same(first, pool.GetTimeObject("b.zv"));
        Assert.Equal("AutoReleaseDicPool Has This Key b.zv", Assert.Single(zorva.Log.Errors));
    }

    [Fact]
    public void The_cached_asset_is_returned_whatever_is_asked_and_can_be_destroyed_or_forgotten()
    {
        // This record is never given to the pool, so nothing counts it down and its time changes
        // only through the calls below.
        var record = new TimeObject(OpenBundle("b.zv", "a", "b"), 600);
        // A failed load gives null and is not remembered, so the next request still loads "a".
        Assert.Null(record.LoadAsset("missing", typeof(TextAsset)));
        var a = record.LoadAsset("a", typeof(TextAsset));
        // Once an asset is cached, neither the name nor the type asked for matters until
        // DeleteAsset clears it.
        Assert.Same(a, record.LoadAsset("b", typeof(TextAsset)));
        Assert.Same(a, record.LoadAsset("b", typeof(Texture)));

        // With false the asset is only forgotten, so the record can load another one while the
        // first stays usable. With true it is destroyed as well.
        record.DeleteAsset(false);
        Assert.False(a!.IsDestroyed);
        var b = record.LoadAsset("b", typeof(TextAsset));
        Assert.Equal("b", b!.Name);
        record.DeleteAsset(true);
        Assert.True(b.IsDestroyed);

        record.IncreaseSurvivalCount(5);
        record.DecreaseSurvivalCount(2);
        // 600 + 5 − 2 = 603.
        Assert.Equal(603f, record.ReaminTime);
        record.Destory();
        Assert.Null(record.ab);
        // After Destory the record has no bundle, and a load gives null instead of failing.
        Assert.Null(record.LoadAsset("a", typeof(TextAsset)));
    }

    [Fact]
    public void Reference_records_leave_the_pool_at_the_next_hundredth_frame_unless_raised()
    {
        var bundle = OpenBundle("b.zv", "a", "b");
        var untouched = RefObject.Create(bundle.LoadAsset("a", typeof(TextAsset)));
        var raised = RefObject.Create(bundle.LoadAsset("b", typeof(TextAsset)));
        var asset = (Asset)untouched.obj!;
        // The record holds its asset for as long as it is in the pool. The count goes back to 0
        // when the record leaves.
        Assert.Equal(1, asset.HoldCount);
        // A record starts at 1. DecreaseRefCount raises the count, here to 2, and IncreaseRefCount
        // lowers it.
        raised.DecreaseRefCount();
        Assert.Equal(2, raised.RefCount);

        // Stops one frame short of a multiple of 100, so the next frame is the one with the pass.
        // A record at 1 then leaves, and one at 2 stays with its count unchanged.
        zorva.Host.RunUntil(() => World.Time.FrameCount % 100 == 99, 200, Frame);
        Assert.Equal([untouched, raised], pool.Objects);
        zorva.Host.RunFrame(Frame);
        Assert.Equal([raised], pool.Objects);
        Assert.Equal(0, asset.HoldCount);

        raised.IncreaseRefCount();
        Assert.Equal(1, raised.RefCount);
        // With the count back at 1 the record still waits for the next multiple of 100: 99 frames
        // change nothing and the hundredth removes it.
        zorva.Host.RunFrames(99, Frame);
        Assert.Equal([raised], pool.Objects);
        zorva.Host.RunFrame(Frame);
        Assert.Empty(pool.Objects);
    }

    [Fact]
    public void Lowering_a_count_to_zero_is_reported_on_the_console_and_allowed()
    {
        var record = new RefObject(null);
        record.IncreaseRefCount();
        record.IncreaseRefCount();
        // From 1, two calls give 0 and then −1. Each is reported as an error, but neither is
        // refused.
        Assert.Equal(-1, record.RefCount);
        Assert.Equal(["_refCount =0", "_refCount =-1"],
            zorva.Log.Console.Where(c => c.Severity == LogSeverity.Error).Select(c => c.Line));
        Assert.DoesNotContain(zorva.Log.Lines, l => l.Contains("_refCount", StringComparison.Ordinal));
    }

    [Fact]
    public void Restart_forgets_both_collections_without_closing_bundles()
    {
        var bundle = OpenBundle("b.zv", "a");
        TimeObject.Create(bundle, "b.zv");
        var record = RefObject.Create(bundle.LoadAsset("a", typeof(TextAsset)));
        pool.Restart();
        Assert.Null(pool.GetTimeObject("b.zv"));
        Assert.Empty(pool.Objects);
        Assert.True(bundle.IsOpen);
        // The pool lets go of the asset although the bundle stays open. Closing it is then up to
        // the owner of the catalog, as the pool no longer knows it.
        Assert.Equal(0, ((Asset)record.obj!).HoldCount);
    }
}

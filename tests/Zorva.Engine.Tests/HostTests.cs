/*
 * Tests the headless host as the driver of a world: stepping frames, clocks, injected input,
 * device profiles, screen changes and allocation per frame. Injected input is queued and becomes
 * visible only when the next frame runs, so the input tests inject, run a frame and then read.
 * Time comes only from the lengths passed to the host, which keeps results independent of machine
 * speed. The profile tests mostly need no frames and read the app, screen or profile directly.
 */
using System.Numerics;
using Zorva.Engine.Input;

namespace Zorva.Engine.Tests;

public class HostTests
{
    private readonly HeadlessHost host = Engines.Host();

    [Fact]
    public void Run_until_stops_at_the_first_frame_the_condition_holds_or_at_the_limit()
    {
        Assert.True(host.RunUntil(() => host.World.Time.FrameCount == 5, 100));
        // The run stops on the frame that meets the condition, well under the limit of 100.
        Assert.Equal(5, host.FramesRun);
        Assert.False(host.RunUntil(() => false, 3));
        // The failed wait used its full limit of 3 frames, so 5 + 3 = 8.
        Assert.Equal(8, host.FramesRun);
    }

    [Fact]
    public void Clocks_advance_by_the_frame_times_given_never_by_the_wall_clock()
    {
        var time = host.World.Time;
        host.RunFrames(10, 0.1f);
        time.TimeScale = 0.5f;
        host.RunFrames(10, 0.1f);

        Assert.Equal(20, time.FrameCount);
        // Ten frames at full scale add 1.0 and ten at half scale add 0.5; the unscaled clocks
        // count 20 x 0.1 = 2.
        Assert.Equal(1.5f, time.Elapsed, 4);
        Assert.Equal(2f, time.UnscaledElapsed, 4);
        Assert.Equal(2f, time.RealtimeSinceStartup, 4);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);

        host.RunFrame(-1f);
        // A negative frame time counts as zero, so clocks cannot run backwards.
        Assert.Equal(0f, time.UnscaledDeltaTime);
        host.RunFrame(10f);
        // The 10 seconds are first cut to the maximum, then scaled by the 0.5 still set above.
        Assert.Equal(time.MaximumDeltaTime * 0.5f, time.DeltaTime, 5);
    }

    [Fact]
    public void Injected_pointer_input_arrives_at_the_next_frame_and_follows_down_move_up()
    {
        var input = host.World.Input;
        host.Input.PointerDown(new Vector2(10, 20));
        // Still queued: no frame has run since the press.
        Assert.Equal(0, input.PointerCount);

        host.RunFrame();
        var pointer = input.GetPointer(0);
        Assert.Equal((0, new Vector2(10, 20), true, true, false), (pointer.Id, pointer.Position, pointer.IsDown, pointer.WentDown, pointer.WentUp));
        Assert.True(input.GetMouseButton());

        host.Input.PointerMove(new Vector2(15, 20));
        host.RunFrame();
        pointer = input.GetPointer(0);
        // Delta is the move since the previous frame, 15 - 10 = 5 across; WentDown held only for
        // the frame of the press.
        Assert.Equal((new Vector2(15, 20), new Vector2(5, 0), true, false), (pointer.Position, pointer.Delta, pointer.IsDown, pointer.WentDown));

        host.Input.PointerUp(new Vector2(15, 22));
        host.RunFrame();
        // A released pointer stays listed for one frame so that its WentUp can be seen, and is
        // gone on the next.
        Assert.True(input.TryGetPointer(0, out pointer));
        Assert.True(pointer.WentUp);
        Assert.False(pointer.IsDown);

        host.RunFrame();
        Assert.Equal(0, input.PointerCount);
        // The mouse position outlives the pointer and keeps the place of the release.
        Assert.Equal(new Vector2(15, 22), input.MousePosition);
    }

    [Fact]
    public void A_tap_within_one_frame_is_seen_as_down_and_up_and_several_touches_are_kept_apart()
    {
        host.Input.PointerDown(new Vector2(1, 1), pointerId: 1);
        host.Input.PointerDown(new Vector2(5, 5), pointerId: 2);
        host.Input.PointerUp(new Vector2(5, 5), pointerId: 2);
        host.RunFrame();

        var input = host.World.Input;
        Assert.Equal(2, input.PointerCount);
        Assert.True(input.TryGetPointer(2, out var tap));
        // Both edges are reported in the same frame while IsDown is already false; code that looks
        // only at IsDown would miss such a tap.
        Assert.True(tap.WentDown && tap.WentUp && !tap.IsDown);
        Assert.True(input.TryGetPointer(1, out var held));
        Assert.True(held.IsDown);
    }

    [Fact]
    public void Injected_keys_report_pressed_held_and_released_frames_and_typed_text()
    {
        var input = host.World.Input;
        host.Input.KeyDown(Key.Enter);
        host.Input.Type("hi");
        host.Input.Scroll(new Vector2(0, 2));
        host.RunFrame();
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKey(Key.Enter));
        Assert.Equal("hi", input.TypedText);
        Assert.Equal(new Vector2(0, 2), input.ScrollDelta);

        host.RunFrame();
        // The press edge, typed text and scroll last one frame, while the held state stays until
        // KeyUp.
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKey(Key.Enter));
        Assert.Equal(string.Empty, input.TypedText);
        Assert.Equal(Vector2.Zero, input.ScrollDelta);

        host.Input.KeyUp(Key.Enter);
        host.RunFrame();
        Assert.True(input.GetKeyUp(Key.Enter));
        Assert.False(input.GetKey(Key.Enter));
        Assert.False(input.AnyKey);
    }

    [Fact]
    public void The_desktop_profile_writes_beside_the_data_folder()
    {
        var app = new AppInfo(DeviceProfile.Desktop, "/games/lanterns/Assets", "2.1.0", isDevelopment: false);

        // The writeable folder is a sibling of the data folder: Assets is replaced by files under
        // the same parent.
        Assert.Equal(Path.GetFullPath("/games/lanterns/files"), app.PersistentDataFolder);
        Assert.Equal(Path.GetFullPath("/games/lanterns/Assets/StreamingAssets"), app.StreamingAssetsFolder);
        Assert.Equal("2.1.0", app.Version);
        Assert.False(app.IsDevelopment);
        Assert.False(app.IsMobile);
        // The desktop profile names the system the tests run on, so any of the three is right.
        Assert.Contains(app.PlatformName, new[] { "Windows", "Mac", "Linux" });
    }

    [Fact]
    public void The_android_profile_presents_a_phone_with_a_notch_and_a_device_style_writeable_folder()
    {
        var world = Engines.Host(DeviceProfile.FromName("Android")).World;

        Assert.Equal("Android", world.App.PlatformName);
        Assert.Equal(DevicePlatform.Android, world.App.Platform);
        Assert.True(world.App.IsMobile);
        Assert.Equal((1080, 2340), (world.Screen.Width, world.Screen.Height));
        Assert.True(world.Screen.SafeArea.Height < world.Screen.Height);
        var notch = Assert.Single(world.Screen.CutOuts);
        // Content kept within the safe area cannot fall under the notch.
        Assert.False(world.Screen.SafeArea.Overlaps(notch));
        Assert.EndsWith(
            Path.Combine("Android", "data", DeviceProfile.DefaultPackageName, "files"),
            world.App.PersistentDataFolder,
            StringComparison.Ordinal);
    }

    /// <summary>
    /// Names are trimmed and matched without regard to case. Null falls back to desktop, but an
    /// unknown name gives null, so callers can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("desktop", "desktop")]
    [InlineData("ANDROID", "android")]
    [InlineData("android-tall", "android-tall")]
    [InlineData(" Tablet ", "tablet")]
    [InlineData(null, "desktop")]
    [InlineData("ios", null)]
    public void Profiles_are_chosen_by_name(string? name, string? expected)
    {
        Assert.Equal(expected, DeviceProfile.FromName(name)?.Name);
    }

    [Theory]
    [InlineData("android", 96f, 0f)]
    [InlineData("android-tall", 110f, 63f)]
    [InlineData("tablet", 0f, 0f)]
    public void Mobile_profiles_leave_their_cut_out_and_bar_out_of_the_safe_area(string name, float topGap, float bottomGap)
    {
        var profile = DeviceProfile.FromName(name)!;
        Assert.True(profile.IsMobile);
        // Y runs up from the bottom edge, so the safe area's Y is the bottom gap and the screen
        // height minus its YMax is the top gap, 63 and 110 for android-tall.
        Assert.Equal(bottomGap, profile.SafeArea.Y);
        Assert.Equal(topGap, profile.ScreenHeight - profile.SafeArea.YMax);
        Assert.Equal(topGap > 0, profile.HasCutOut);
        foreach (var cut in profile.CutOuts)
        {
            Assert.False(cut.Overlaps(profile.SafeArea), "a cut-out lies outside the safe area");
            // Cut-outs touch the top edge of the screen.
            Assert.Equal(profile.ScreenHeight, cut.YMax);
        }
    }

    [Fact]
    public void The_tablet_is_wider_than_the_phones()
    {
        Assert.Equal(3f / 4f, (float)DeviceProfile.Tablet.ScreenWidth / DeviceProfile.Tablet.ScreenHeight);
        // Tablet width over height is 0.75, while the tall phone stays under 0.5625.
        Assert.True((float)DeviceProfile.AndroidTall.ScreenWidth / DeviceProfile.AndroidTall.ScreenHeight < 9f / 16f);
    }

    [Fact]
    public void Resizing_the_screen_resets_the_safe_area_and_notifies()
    {
        var screen = host.World.Screen;
        var sizes = new List<(int, int)>();
        screen.SizeChanged += s => sizes.Add((s.Width, s.Height));

        screen.Resize(800, 600);
        // The same size again must not notify, which is why one entry is expected.
        screen.Resize(800, 600);

        Assert.Equal([(800, 600)], sizes);
        Assert.Equal(new Rect(0, 0, 800, 600), screen.SafeArea);
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var world = host.World;
        for (var i = 0; i < 500; i++)
        {
            var obj = world.CreateObject("Obj");
            obj.AddComponent<Ticker>();
            if (i % 10 == 0)
            {
                // One object in ten, 50 of the 500, also runs a routine, so resuming routines is
                // part of what is measured.
                obj.GetComponent<Ticker>()!.StartRoutine(Forever());
            }
        }
        // Held through the measurement, so frames also carry a live pointer.
        host.Input.PointerDown(new Vector2(1, 1));
        // Warm-up: first-frame work such as starting the new components must be over before
        // counting begins.
        host.RunFrames(20);

        // Several windows, the quietest counts: the runtime itself may allocate on this thread
        // once in a while (tiering, type loads while other tests run); a frame that allocates
        // shows in every window.
        var windows = new long[5];
        for (var w = 0; w < windows.Length; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(50);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, windows.Min());

        static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                // Yielding null resumes the routine on the next frame, so it never ends during the
                // measurement.
                yield return null;
            }
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Frames;

        protected override void OnUpdate() => Frames++;

        protected override void OnLateUpdate() => Frames++;

        protected override void OnFixedUpdate() => Frames++;
    }
}

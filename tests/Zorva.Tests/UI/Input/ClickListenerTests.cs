/*
 * Checks the pointer listeners by injecting input into a PointerScene and reading back what their
 * callbacks received. A test typically adds a listener to a widget, hands it to Lua as a global,
 * and registers a function that passes its arguments to record. Calls then returns the recorded
 * calls as one string, with a bar between calls and a space between arguments. RecordCalls has to
 * come before the first input, because the Lua callbacks use record. Injected clicks carry a time,
 * on which the double-click and burst tests depend.
 */
using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Input;

/// <summary>
/// The shared collection keeps these tests from running at the same time as others in it. xUnit
/// creates a new instance for each test, so each starts with its own scene and an empty call list.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ClickListenerTests : IDisposable
{
    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_click_calls_the_script_with_the_id_and_the_listener_then_the_framework_callback()
    {
        var listener = ui.Widget("Button", new Vector2(100, 100)).AddComponent<UIClickListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        ui.Do("listener:SetId(7) listener:RegisterEvent(function(id, l) record(id, l == listener) end)");
        // The number of Lua calls is noted at the moment the framework callback runs; a 1 there
        // proves that the script was called first.
        var native = new List<(int Id, long LuaCallsBefore)>();
        listener.RegisterNativeEvent(id => native.Add((id, ui.CallCount)));

        ui.ClickAt(0.1, ui.Center);
        ui.ClickAt(0.2, ui.Center + new Vector2(300, 0)); // beside the button

        Assert.Equal("7 true", ui.Calls);
        Assert.Equal([(7, 1L)], native);
        Assert.Empty(ui.Errors);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.4 }, new[] { 0.4 })]
    [InlineData(new[] { 0.0, 0.6, 0.9 }, new[] { 0.9 })]
    [InlineData(new[] { 0.0, 0.2, 0.3 }, new[] { 0.2 })]
    [InlineData(new[] { 0.0, 0.2, 0.3, 0.5 }, new[] { 0.2, 0.5 })]
    [InlineData(new[] { 0.0, 0.52 }, new double[0])]
    public void Double_clicks_fire_when_a_click_follows_the_first_within_the_interval(double[] clicks, double[] fires)
    {
        // With an interval of 0.5, clicks at 0, 0.6 and 0.9 fire at 0.9: 0.6 is too late for the
        // first click and starts a new pair. Clicks at 0, 0.2 and 0.3 fire only at 0.2, because
        // firing uses up the pair; 0.3 starts another, which a click at 0.5 completes.
        var listener = ui.Widget("Button", new Vector2(100, 100)).AddComponent<UIDoubleClickListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        ui.Do("listener:SetId(3) listener:RegisterEvent(function(...) record(...) end)");
        Assert.Equal(0.5, ui.Eval<double>("listener.interval"), 5);

        var fired = new List<double>();
        foreach (var t in clicks)
        {
            // Comparing the count around each click ties a call to the click that caused it. The
            // clicks are shifted by 0.1, which is taken off again before the times are compared.
            var before = ui.CallCount;
            ui.ClickAt(0.1 + t, ui.Center);
            if (ui.CallCount > before)
            {
                fired.Add(Math.Round(ui.Now - 0.1, 2));
            }
        }

        Assert.Equal(fires, fired);
        // RemoveEmptyEntries matters in the case without a call: splitting an empty string would
        // otherwise give one empty entry, which is not the id.
        Assert.All(ui.Calls.Split('|', StringSplitOptions.RemoveEmptyEntries), c => Assert.Equal("3", c));
    }

    [Fact]
    public void Double_click_interval_is_set_from_Lua_and_time_scaling_does_not_change_it()
    {
        var listener = ui.Widget("Button", new Vector2(100, 100)).AddComponent<UIDoubleClickListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        // SetId isn't called here, so the callback receives the id 0.
        ui.Do("listener.interval = 0.2 listener:RegisterEvent(function(...) record(...) end)");
        ui.World.Time.TimeScale = 0.25f; // game time crawls; real time does not

        // The click at 0.4 comes too late for the first and starts a new pair; the one at 0.5
        // follows 0.1 s later and completes it, which makes one call in all.
        ui.ClickAt(0.1, ui.Center);
        ui.ClickAt(0.4, ui.Center); // 0.3 s of real time later: too slow for 0.2
        ui.ClickAt(0.5, ui.Center);

        Assert.Equal("0", ui.Calls);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.1, 0.2 }, new[] { 0.5 })]
    [InlineData(new[] { 0.0 }, new[] { 0.3 })]
    [InlineData(new[] { 0.0, 0.1, 0.2, 1.0, 1.1 }, new[] { 0.5, 1.4 })]
    [InlineData(new[] { 0.0, 0.24, 0.48, 0.72 }, new[] { 1.02 })]
    public void A_click_burst_calls_once_an_interval_after_its_last_click(double[] clicks, double[] ends)
    {
        // Each click restarts the wait of 0.3 s, so clicks at 0, 0.24, 0.48 and 0.72 are one burst
        // that ends at 0.72 + 0.3 = 1.02. The gap between 0.2 and 1.0 is longer than that, so the
        // first burst ends at 0.5 and a second begins.
        var listener = ui.Widget("Button", new Vector2(100, 100)).AddComponent<UIMultiClickListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        // The number of arguments is recorded in front of them, so an extra argument would show up
        // in Calls.
        ui.Do("listener:SetId(4) listener:RegisterEvent(function(...) record(select('#', ...), ...) end)");
        Assert.Equal(0.3, ui.Eval<double>("listener.interval"), 5);

        var fired = new List<double>();
        long seen = 0;
        // The call at the end of a burst comes from a passing frame and not from a click, so the
        // count is compared after each step and the time of a change is noted.
        void Watch()
        {
            if (ui.CallCount > seen)
            {
                seen = ui.CallCount;
                fired.Add(Math.Round(ui.Now - 0.1, 2));
            }
        }
        foreach (var t in clicks)
        {
            // Steps single frames until about two frames before the click, which leaves ClickAt
            // room to reach its time. A burst that ends between two clicks is thus seen in its own
            // frame.
            while (ui.Now < 0.1 + t - 2 * PointerScene.Dt - 0.01)
            {
                ui.Frame();
                Watch();
            }
            ui.ClickAt(0.1 + t, ui.Center);
            Watch();
        }
        // The last burst can end only after its last click, so frames must go on without input for
        // its call to arrive.
        for (var i = 0; i < 60; i++)
        {
            ui.Frame();
            Watch();
        }

        // The burst ends in the first frame that finds the last click an interval old.
        Assert.Equal(ends.Length, fired.Count);
        for (var i = 0; i < ends.Length; i++)
        {
            // A frame may find the interval over up to one frame late, so Dt is allowed at the
            // upper end, with a small margin on both sides.
            Assert.InRange(fired[i], ends[i] - 0.001, ends[i] + PointerScene.Dt + 0.001);
        }
        Assert.All(ui.Calls.Split('|'), c => Assert.Equal("1 4", c)); // the id alone, no click count
    }

    [Fact]
    public void Down_and_up_are_reported_by_name()
    {
        var listener = ui.Widget("Button", new Vector2(100, 100)).AddComponent<UIDownListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        ui.Do("listener:SetId(2) listener:RegisterEvent(function(...) record(...) end)");

        ui.Down(ui.Center);
        // Checked before the release, which shows that Down is reported at the press itself.
        Assert.Equal("2 Down", ui.Calls);
        ui.Up(ui.Center);

        Assert.Equal("2 Down|2 Up", ui.Calls);
    }

    [Fact]
    public void Entering_and_leaving_two_widgets_gives_enter_exit_pairs_in_order()
    {
        var a = ui.Widget("A", new Vector2(100, 100), new Vector2(-100, 0)).AddComponent<UIEnterListener>();
        var b = ui.Widget("B", new Vector2(100, 100), new Vector2(100, 0)).AddComponent<UIEnterListener>();
        ui.RecordCalls();
        ui.Set("a", a);
        ui.Set("b", b);
        ui.Do("""
            a:SetId(1) b:SetId(2)
            local f = function(...) record(...) end
            a:RegisterEvent(f) b:RegisterEvent(f)
            """);

        // From the centre, A covers x -150 to -50 and B covers 50 to 150. The move to -90 stays on
        // A and adds nothing, and the direct jump to B gives A's Exit before B's Enter.
        ui.Move(ui.Center + new Vector2(-100, 0));
        ui.Move(ui.Center + new Vector2(-90, 10)); // still on A
        ui.Move(ui.Center + new Vector2(100, 0));
        ui.Move(ui.Center + new Vector2(0, 300)); // over nothing

        Assert.Equal("1 Enter|1 Exit|2 Enter|2 Exit", ui.Calls);
    }

    [Fact]
    public void Scripts_simulate_a_click_by_calling_the_handler_with_a_record()
    {
        var listener = ui.Widget("Button", new Vector2(100, 100)).AddComponent<UIClickListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        // The handler is called like an ordinary method with no pointer input at all, and a record
        // constructed with nil is enough for it.
        ui.Do("""
            listener:SetId(9)
            listener:RegisterEvent(function(id) record(id) end)
            listener:OnPointerClick(Zorva.Engine.UI.PointerEventData(nil))
            """);

        Assert.Equal("9", ui.Calls);
    }

    [Fact]
    public void A_listener_added_from_Lua_reports_real_clicks()
    {
        var button = ui.Widget("Button", new Vector2(100, 100));
        ui.RecordCalls();
        ui.Set("button", button);
        ui.Do("""
            local l = button:AddComponent(Zorva.UIClickListener)
            l:SetId(5)
            l:RegisterEvent(function(id) record(id) end)
            """);

        ui.ClickAt(0.1, ui.Center);

        Assert.Equal("5", ui.Calls);
        Assert.NotNull(button.GetComponent<UIClickListener>());
    }

    [Fact]
    public void Clear_remove_and_destruction_drop_the_script_callback_but_keep_the_framework_callback()
    {
        // The button is a child of the screen, so ExecuteClear on the screen's transform has to
        // reach listeners below it.
        var screen = ui.Widget("Screen", new Vector2(600, 600));
        var listener = ui.Widget("Button", new Vector2(100, 100), parent: screen).AddComponent<UIClickListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        ui.Do("listener:RegisterEvent(function(id) record(id) end)");
        var native = 0;
        listener.RegisterNativeEvent(_ => native++);

        // The four clicks meet the script callback registered, cleared, registered anew and
        // removed. The script hears the first and the third; the framework callback hears all
        // four.
        ui.ClickAt(0.1, ui.Center);
        ZVExecuteFunc.ExecuteClear(screen.Transform);
        ui.ClickAt(0.2, ui.Center);
        Assert.Null(listener.forLuaEvent);
        ui.Do("listener:RegisterEvent(function(id) record('again') end)");
        ui.ClickAt(0.3, ui.Center);
        ui.Do("listener:RemoveEvent()");
        ui.ClickAt(0.4, ui.Center);

        Assert.Equal("0|again", ui.Calls);
        Assert.Equal(4, native);

        ui.Do("listener:RegisterEvent(function(id) record('late') end)");
        // The handle is fetched before Destroy so that it can still be asked afterwards, and the
        // frame in between lets the destruction take effect.
        var handle = listener.forLuaEvent!;
        ui.World.Destroy(listener);
        ui.Frame();
        Assert.False(handle.IsAlive);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_callback_that_raises_is_logged_once_per_call_with_its_traceback_and_input_keeps_working()
    {
        var broken = ui.Widget("Broken", new Vector2(100, 100), new Vector2(-100, 0)).AddComponent<UIClickListener>();
        var fine = ui.Widget("Fine", new Vector2(100, 100), new Vector2(100, 0)).AddComponent<UIClickListener>();
        ui.RecordCalls();
        ui.Set("broken", broken);
        ui.Set("fine", fine);
        // The error is raised in a function of its own, whose name must then appear in the
        // traceback. tries goes up before the error, so it counts the failing calls too.
        ui.Do("""
            tries = 0
            local function explode() error("listener broke") end
            broken:RegisterEvent(function(id) tries = tries + 1 explode() end)
            fine:RegisterEvent(function(id) record('fine') end)
            """);
        var native = 0;
        broken.RegisterNativeEvent(_ => native++);

        // The click on the working button lies between two failing ones, so an error that stopped
        // later input would show in either count.
        ui.ClickAt(0.1, ui.Center + new Vector2(-100, 0));
        ui.ClickAt(0.2, ui.Center + new Vector2(100, 0));
        ui.ClickAt(0.3, ui.Center + new Vector2(-100, 0));

        Assert.Equal(2L, ui.Eval<long>("tries"));
        Assert.Equal("fine", ui.Calls);
        Assert.Equal(2, native); // the framework callback still runs after the failed script call
        Assert.Equal(2, ui.Errors.Count);
        Assert.All(ui.Errors, e =>
        {
            Assert.StartsWith("UIClickListener err : ", e, StringComparison.Ordinal);
            Assert.Contains("listener broke\nstack traceback", e, StringComparison.Ordinal);
            Assert.Contains("explode", e, StringComparison.Ordinal);
        });
    }
}

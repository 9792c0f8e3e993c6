/*
 * Checks the easing curves and the life of a single tween: delay, start value, loops, completion,
 * kill, time scale and callbacks. A tween reads and writes a local variable through a getter and a
 * setter, and it advances only when the headless host runs frames. Expected values therefore
 * follow from the frame count times the frame length. The last tests drive the shortcuts for
 * layout rectangles and images and the plain number tween in the same way. Values on the way are
 * compared with a tolerance, while end values are mostly compared exactly.
 */
using System.Numerics;
using Zorva.Engine.Tweening;

namespace Zorva.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Seconds per frame, so a linear tween of 1 s covers a tenth of its range in each frame at
    /// time scale 1.
    /// </summary>
    private const float Frame = 0.1f;

    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    /// <summary>
    /// The values can be worked out by hand: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InCirc at
    /// 0.6 is 1 - sqrt(1 - 0.36) = 0.2. Back and elastic curves leave the range 0 to 1 on purpose,
    /// so Evaluate must not clamp its result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Curves_give_their_value_at_a_chosen_time(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // The comparison is exact, so formulas that only come near the ends need them handled
        // apart: 2^(10t - 10) gives 1/1024 at t = 0. Looping over the enum brings a newly added
        // curve under the test by itself.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 3, 30f)]
    [InlineData(Ease.OutQuad, 5, 75f)]
    [InlineData(Ease.InQuad, 5, 25f)]
    public void A_tween_sets_the_eased_value_each_frame_and_ends_exactly_on_the_end_value(Ease ease, int frames, float expected)
    {
        var value = 0f;
        var tween = Tweens.To(World, () => value, v => value = v, 100f, 1f).SetEase(ease);

        host.RunFrames(frames, Frame);
        Assert.Equal(expected, value, 3);
        Assert.True(tween.IsActive);

        // Twenty more frames run well past the 1 s duration. The value must land on 100 without
        // overshoot or rounding error, and the finished tween must leave the runner.
        host.RunFrames(20, Frame);
        Assert.Equal(100f, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, TweenRunner.Of(World).Count);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var value = 10f;
        var tween = Tweens.To(World, () => value, v => value = v, 20f, 1f);
        tween.SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunFrames(3, Frame);
        Assert.Equal(10f, value);
        value = 0f; // moved by someone else before the tween begins
        // From the new start 0 the value is 20 * 0.2 = 4. A start value read at creation would
        // give 10 + 10 * 0.2 = 12.
        host.RunFrames(4, Frame); // 0.7 s: 0.2 s into the tween
        Assert.Equal(0f, tween.StartValue);
        Assert.Equal(4f, value, 3);
    }

    [Fact]
    public void Back_and_forth_loops_return_to_the_start_and_end_where_the_last_loop_ends()
    {
        var value = 0f;
        var samples = new List<float>();
        // One loop lasts five frames, so a frame moves the value by 2. Sample i is taken at (i +
        // 1) * 0.1 s: the loops end at samples 4, 9 and 14 with the values 10, 0 and 10.
        var tween = Tweens.To(World, () => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        for (var i = 0; i < 16; i++)
        {
            host.RunFrame(Frame);
            samples.Add(MathF.Round(value, 3));
        }
        Assert.Equal([2f, 4f, 6f, 8f, 10f], samples.Take(5).Select(s => MathF.Round(s)));
        Assert.Equal(8f, samples[5], 3); // second loop runs back: 0.1 s into it
        Assert.Equal(2f, samples[8], 3);
        Assert.Equal(0f, samples[9], 3); // back at the start
        Assert.Equal(2f, samples[10], 3); // third loop forth again
        Assert.Equal(10f, samples[14]);
        Assert.Equal(10f, samples[15]);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Restart_loops_start_over_and_minus_one_runs_for_ever()
    {
        var value = 0f;
        var tween = Tweens.To(World, () => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        // 2.5 s make two whole loops and half of the third, so the value is 5 and two loops count
        // as completed. The tolerance is wider because 25 frame times add up.
        host.RunFrames(25, Frame);
        Assert.Equal(5f, value, 2);
        Assert.True(tween.IsActive);
        Assert.Equal(2, tween.CompletedLoops);
        host.RunFrames(300, Frame);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_is_and_complete_jumps_to_the_end_with_the_callback()
    {
        float a = 0f, b = 0f;
        var completions = new List<string>();
        var killed = Tweens.To(World, () => a, v => a = v, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => completions.Add("a"));
        var completed = Tweens.To(World, () => b, v => b = v, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => completions.Add("b"));
        host.RunFrames(3, Frame);

        killed.Kill();
        completed.Kill(complete: true);
        // These frames would carry an active tween past its end, so a value still at 30 shows that
        // the killed one no longer runs.
        host.RunFrames(10, Frame);

        Assert.Equal(30f, a, 3);
        Assert.Equal(100f, b);
        Assert.Equal(["b"], completions);
        Assert.False(killed.IsActive);
        Assert.False(killed.IsComplete);
        Assert.True(completed.IsComplete);
    }

    [Fact]
    public void Completion_runs_once_and_update_runs_on_every_change()
    {
        var value = 0;
        var updates = 0;
        var completions = 0;
        Tweens.To(World, () => value, v => value = v, 10, 0.5f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completions++);
        host.RunFrames(10, Frame);
        Assert.Equal(10, value);
        // The tween changes the value in five frames of 0.1 s; the five frames after its end must
        // raise neither callback again.
        Assert.Equal(5, updates);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Time_scale_0_holds_scaled_tweens_while_unscaled_ones_run()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(World, () => scaled, v => scaled = v, 10f, 1f).SetEase(Ease.Linear);
        Tweens.To(World, () => unscaled, v => unscaled = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(unscaledTime: true);
        // The scale is set after the tweens are made, so it has to be read while they run and not
        // stored at creation.
        World.Time.TimeScale = 0f;

        host.RunFrames(5, Frame);
        Assert.Equal(0f, scaled);
        Assert.Equal(5f, unscaled, 3);

        World.Time.TimeScale = 1f;
        // The held tween goes on from where it stood: two frames give 2, with no catching up for
        // the time spent at scale 0.
        host.RunFrames(2, Frame);
        Assert.Equal(2f, scaled, 3);
    }

    [Fact]
    public void A_failing_setter_kills_only_its_own_tween()
    {
        var value = 0f;
        // The throwing tween is made first, so if its exception ended the update loop, the second
        // would not advance. The one tween left in the runner is the healthy one.
        Tweens.To(World, () => 0f, _ => throw new InvalidOperationException("broken"), 1f, 1f);
        Tweens.To(World, () => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        host.RunFrames(5, Frame);
        Assert.Equal(5f, value, 3);
        Assert.Equal(1, TweenRunner.Of(World).Count);
    }

    [Fact]
    public void A_tween_made_by_a_callback_starts_on_the_next_frame()
    {
        var first = 0f;
        var second = 0f;
        Tweens.To(World, () => first, v => first = v, 1f, 0.1f).OnComplete(() =>
            Tweens.To(World, () => second, v => second = v, 10f, 1f).SetEase(Ease.Linear));
        host.RunFrame(Frame);
        Assert.Equal(1f, first);
        // If the new tween advanced in the frame that made it, the value would be 1 here and 2
        // after the next frame.
        Assert.Equal(0f, second);
        host.RunFrame(Frame);
        Assert.Equal(1f, second, 3);
    }

    [Fact]
    public void Shortcuts_drive_anchored_position_axes_and_scale()
    {
        var rect = World.CreateLayoutObject("Panel").LayoutRect!;
        rect.AnchoredPosition = new Vector2(0f, 50f);
        rect.TweenAnchorPosX(100f, 1f).SetEase(Ease.Linear);
        rect.TweenScale(2f, 1f).SetEase(Ease.Linear);
        host.RunFrames(5, Frame);
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        // The X tween must read and write only its own axis, so Y keeps its 50 exactly.
        Assert.Equal(50f, rect.AnchoredPosition.Y);
        Assert.Equal(1.5f, rect.LocalScale.X, 3);

        rect.TweenAnchorPos(new Vector2(0f, 0f), 0.5f).SetEase(Ease.Linear);
        // Complete is called before a frame has run, so the jump to the end must work on a tween
        // that has not started.
        rect.TweenAnchorPosY(-50f, 0.5f).SetEase(Ease.Linear).Complete();
        Assert.Equal(-50f, rect.AnchoredPosition.Y);
    }

    [Fact]
    public void Shortcuts_drive_fill_amount_and_alpha()
    {
        var image = World.CreateLayoutObject("Bar").AddComponent<Zorva.Engine.UI.Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 1f);
        image.FillAmount = 1f;
        image.TweenFillAmount(0f, 1f).SetEase(Ease.Linear);
        image.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        host.RunFrames(4, Frame);
        Assert.Equal(0.6f, image.FillAmount, 3);
        // Alpha is 0.4 s into 0.5 s, which leaves 1 - 0.8 = 0.2. Only alpha is rounded, as the
        // other channels have to come through unchanged.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.2f), image.Color with { A = MathF.Round(image.Color.A, 3) });
    }

    [Fact]
    public void Number_tween_reports_rising_values_ending_at_the_end_value()
    {
        var values = new List<float>();
        Tweens.Number(World, 0f, 100f, 1f, values.Add);
        host.RunFrames(15, Frame);
        // Ten frames fill the second, so there is one report per frame, and the five frames after
        // the end add none.
        Assert.Equal(10, values.Count);
        Assert.Equal(values.Order(), values);
        Assert.Equal(100f, values[^1]);
    }
}

/*
 * Checks that running tweens can be found, counted, killed and completed through the object they
 * belong to, without keeping the tween itself. The tests start tweens through shortcuts on a
 * layout rectangle or an image, or name a target with SetTarget, and then call the static Tweens
 * methods with that target. Time moves only when the headless host runs frames, so several tests
 * act on tweens that have not advanced yet.
 */
using System.Numerics;
using Zorva.Engine.Tweening;

namespace Zorva.Engine.Tests.Tweening;

public class TweenTargetTests
{
    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    /// <summary>
    /// The cast holds because a layout object's transform is a LayoutRect; an object from
    /// CreateObject is not promised to pass it.
    /// </summary>
    private LayoutRect MakeRect(string name) => (LayoutRect)World.CreateLayoutObject(name).Transform;

    [Theory]
    [InlineData(false, 0.5f, false)] // killed where it stands, callback never runs
    [InlineData(true, 1f, true)] // completed: jumps to the end and runs its callback
    public void Kill_by_target_stops_only_that_targets_tweens(bool complete, float expectedScale, bool callbackRan)
    {
        var screen = MakeRect("screen");
        var other = MakeRect("other");
        screen.LocalScale = Vector3.Zero;
        var ran = false;
        screen.TweenScale(1f, 1f).SetEase(Ease.Linear).OnComplete(() => ran = true);
        var otherTween = other.TweenAnchorPosX(100f, 1f);
        // Five frames of 0.1 s bring the 1 s linear tween from 0 to 0.5, the scale expected when
        // it is killed without completing.
        host.RunFrames(5, 0.1f);

        var killed = Tweens.Kill(screen, complete);

        Assert.Equal(1, killed);
        Assert.Equal(expectedScale, screen.LocalScale.X, 3);
        Assert.Equal(callbackRan, ran);
        Assert.False(Tweens.IsTweening(screen));
        Assert.True(Tweens.IsTweening(other));
        Assert.True(otherTween.IsActive);
        host.RunFrames(2, 0.1f);
        Assert.Equal(expectedScale, screen.LocalScale.X, 3); // a killed tween does not move again
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Complete_by_target_jumps_to_the_end_with_or_without_callbacks(bool withCallbacks, int expectedCalls)
    {
        var bar = MakeRect("bar");
        var calls = 0;
        bar.TweenAnchorPosX(50f, 2f).OnComplete(() => calls++);
        bar.TweenAnchorPosY(-20f, 2f).OnComplete(() => calls++);
        host.RunFrame(0.1f);

        Assert.Equal(2, TweenRunner.Of(World).CountOf(bar));
        var completed = Tweens.Complete(bar, withCallbacks);

        Assert.Equal(2, completed);
        // Both tweens write one axis of the same vector, so each has to leave the other's axis
        // alone for both end values to survive.
        Assert.Equal(new Vector2(50f, -20f), bar.AnchoredPosition);
        Assert.Equal(expectedCalls * 2, calls);
        Assert.Equal(0, TweenRunner.Of(World).CountOf(bar));
    }

    [Fact]
    public void Tweens_made_this_frame_are_found_before_they_first_advance()
    {
        var rect = MakeRect("late");
        var target = new object();
        var value = 0f;
        Tweens.To(World, () => value, v => value = v, 10f, 1f).SetTarget(target);

        // No frame has run yet, so the lookup must also cover tweens still waiting for their first
        // update. A plain object leads to no world, hence the overload that takes one.
        Assert.True(Tweens.IsTweening(World, target));
        Assert.False(Tweens.IsTweening(rect));
        Assert.Equal(1, Tweens.Kill(World, target));
        Assert.Equal(0, Tweens.Kill(World, target)); // nothing left to kill
        host.RunFrame(0.5f);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void A_completion_callback_that_starts_a_new_tween_of_the_target_keeps_it()
    {
        var rect = MakeRect("chain");
        ValueTween<Vector3>? second = null;
        rect.TweenScale(2f, 1f).OnComplete(() => second = rect.TweenScale(3f, 1f));

        // The callback adds a tween of the same target while the kill is under way. The count
        // stays 1 and the newcomer survives, so the kill covers only tweens that existed when it
        // began.
        Assert.Equal(1, Tweens.Kill(rect, complete: true));

        Assert.NotNull(second);
        Assert.True(second!.IsActive);
        Assert.True(Tweens.IsTweening(rect));
        Assert.Equal(2f, rect.LocalScale.X);
    }

    [Fact]
    public void Graphic_shortcuts_name_the_graphic_as_target()
    {
        var obj = World.CreateLayoutObject("img");
        var image = obj.AddComponent<Zorva.Engine.UI.Image>();
        image.TweenAlpha(0f, 1f);
        image.TweenFillAmount(0.5f, 1f);

        Assert.Equal(2, TweenRunner.Of(World).CountOf(image));
        // The target is the image component, so a lookup by the transform of the same object finds
        // nothing.
        Assert.False(Tweens.IsTweening(obj.Transform));
    }
}

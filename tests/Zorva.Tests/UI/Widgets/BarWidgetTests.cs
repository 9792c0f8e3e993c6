/*
 * Builds slanted bar images, progress bars, sliders, frame animations and tween images in a test
 * scene and checks what they show after a known number of frames. Private helpers assemble a
 * widget from child objects; the tests then drive it through C# members, script text or a
 * simulated drag, and read back vertices, fill amounts, layout rectangles, sprites and recorded
 * script calls. Helpers that start from an inactive object fill in the component's fields before
 * activating it, so activation sees the finished setup. xUnit creates a new instance per test, so
 * the scene and the sprite start fresh each time.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;
using Zorva.Tests.UI.Input;

namespace Zorva.Tests.UI.Widgets;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// tween state is queried through the static Tweens class.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class BarWidgetTests : IDisposable
{
    private readonly PointerScene ui = new();

    // Half the texture's width, so texture coordinates run from 0 to 0.5.
    private readonly Sprite sprite = new("bar", new Texture("bar", 64, 32), new PixelRect(0, 0, 32, 32), Vector4.Zero, new Vector2(0.5f), 100f);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Without a parent the image hangs directly under the canvas. The 200 by 20 size puts the
    /// corners at x ±100 and y ±10, which the expected vertices rely on. Indent keeps its default.
    /// </summary>
    private ZVAngleImage Angle(string name, float fill, SceneObject? parent = null)
    {
        var obj = (parent ?? ui.Canvas.SceneObject).CreateChild(name, layout: true);
        obj.LayoutRect!.SizeDelta = new Vector2(200, 20);
        var image = obj.AddComponent<ZVAngleImage>();
        image.Sprite = sprite;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = fill;
        return image;
    }

    /// <summary>
    /// The slant is the default indent times the width: 0.025 × 200 = 5 px. At fill 0.5 from origin
    /// 0 the band ends at x = 0 on top and 0 - 5 = -5 below. The u values follow x across the
    /// sprite's half of the texture, so 5 px is 5 / 200 × 0.5 = 0.0125, and x = 5 in the last row
    /// gives 105 / 200 × 0.5 = 0.2625.
    /// </summary>
    public static TheoryData<float, int, OriginHorizontal, float[]> Slants => new()
    {
        // fill, fill origin, slant origin, then x,y per corner (bottom-left, top-left, top-right, bottom-right) and u per corner
        { 1f, 0, OriginHorizontal.Left, [-100, -10, -95, 10, 100, 10, 95, -10, 0f, 0.0125f, 0.5f, 0.4875f] },
        { 0.5f, 0, OriginHorizontal.Left, [-100, -10, -95, 10, 0, 10, -5, -10, 0f, 0.0125f, 0.25f, 0.2375f] },
        { 0.5f, 1, OriginHorizontal.Right, [5, -10, 0, 10, 95, 10, 100, -10, 0.2625f, 0.25f, 0.4875f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Slants))]
    public void A_horizontal_fill_is_drawn_as_a_slanted_band(float fill, int origin, OriginHorizontal slant, float[] expected)
    {
        var image = Angle("Bar", fill);
        image.FillOrigin = origin;
        image.indentOrigin = slant;
        ui.Frame();

        var v = image.Vertices;
        Assert.Equal(4, v.Length);
        // The first eight numbers are x,y pairs in corner order and the last four are the u
        // values, hence the offsets 2 * i and 8 + i.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[2 * i], v[i].Position.X, 3);
            Assert.Equal(expected[(2 * i) + 1], v[i].Position.Y, 3);
            Assert.Equal(expected[8 + i], v[i].UV.X, 4);
        }
        // The indices form two triangles that share the diagonal from corner 0 to corner 2, so
        // they hold only while the corners keep the order checked above.
        var item = ui.World.RenderList.Items.First(i => i.Source == image.SceneObject);
        Assert.Equal([0, 1, 2, 2, 3, 0], item.Mesh!.Indices);
    }

    /// <summary>
    /// The limit is the default indent of 0.025, and it is inclusive on the drawing side: a fill
    /// equal to the indent still gives the four vertices, while 0.01 gives none.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.025f, 4)]
    public void A_fill_below_the_indent_draws_nothing(float fill, int vertices)
    {
        var image = Angle("Bar", fill);
        ui.Frame();

        Assert.Equal(vertices, image.Vertices.Length);
    }

    [Fact]
    public void Other_kinds_of_image_draw_as_usual_and_the_properties_mark_the_mesh_only_on_change()
    {
        var image = Angle("Bar", 0.5f);
        image.Type = ImageType.Simple;
        ui.Frame();
        Assert.Equal(-100f, image.Vertices[1].Position.X, 3); // an upright rectangle
        Assert.Equal(100f, image.Vertices[2].Position.X, 3);
        image.Type = ImageType.Filled;
        // This frame builds the mesh for the change back to Filled, so that rebuild is already in
        // the count that the next assertions start from.
        ui.Frame();
        var builds = image.RebuildCount;

        ui.Set("bar", image);
        // Both values equal what the image already holds, so the rebuild count must stay put after
        // a frame.
        ui.Do("bar.Indent = 0.025 bar.indentOrigin = 0");
        ui.Frame();
        Assert.Equal(builds, image.RebuildCount);

        // 7 is clamped to 1. That differs from 0.025, so exactly one more rebuild follows.
        ui.Do("bar.Indent = 7");
        Assert.Equal(1f, image.Indent);
        ui.Frame();
        Assert.Equal(builds + 1, image.RebuildCount);
    }

    /// <summary>
    /// The three layers are children of the bar object and start full, so a test that begins with a
    /// lower progress starts with a drop.
    /// </summary>
    private ZVProgressBar Bar()
    {
        var obj = ui.Canvas.SceneObject.CreateChild("ProgressBar", layout: true);
        var bar = obj.AddComponent<ZVProgressBar>();
        bar.flashProgress = Angle("Flash", 1f, obj);
        bar.followProgress = Angle("Follow", 1f, obj);
        bar.progress = Angle("Value", 1f, obj);
        return bar;
    }

    [Fact]
    public void From_empty_to_full_the_value_layer_takes_0_325_s_and_the_follow_layer_1_95_s()
    {
        var bar = Bar();
        ui.Set("bar", bar);
        ui.Do("bar:SetProgress(0)");
        ui.Frames(3);
        ui.Do("bar:SetProgress(1)"); // the drop still running jumps to its end first
        var value = bar.progress!;
        var follow = bar.followProgress!;
        var flash = bar.flashProgress!;
        // No frame has run since the second call, so these are its immediate effects. Progress p
        // maps to a fill of 0.025 + 0.975 × p, which makes empty 0.025 rather than 0; that is also
        // the smallest fill the slanted image still draws.
        Assert.Equal(0.025f, value.FillAmount, 4);
        Assert.Equal(0.025f, follow.FillAmount, 4);
        Assert.Equal(0.85f, flash.Color.A, 4);
        Assert.Equal(1.0, ui.Eval<double>("bar:GetProgress()"), 4);

        // The step is finer than the scene's usual frame so that finishing times can be told
        // apart. The tolerance of 0.006 used below covers one step plus rounding in the summed
        // time.
        const float dt = 0.005f;
        var valueDone = -1f;
        var followDone = -1f;
        var followAtHalf = 0f;
        for (var t = dt; t < 2.2f; t += dt)
        {
            ui.Host.RunFrame(dt);
            if (valueDone < 0 && value.FillAmount >= 1f)
            {
                valueDone = t;
            }
            if (followDone < 0 && follow.FillAmount >= 1f)
            {
                followDone = t;
            }
            // Half of 1.95 s is 0.975 s. Because t is a rounded sum, the window of half a step
            // either side picks the matching frame instead of testing for equality.
            if (MathF.Abs(t - 0.975f) < dt / 2)
            {
                followAtHalf = follow.FillAmount;
            }
        }

        Assert.Equal(0.325f, valueDone, 0.006f);
        Assert.Equal(1.95f, followDone, 0.006f);
        // In-quad easing: a quarter of the way at half the time.
        Assert.Equal(0.025f + (0.975f * 0.25f), followAtHalf, 0.01f);
        Assert.Equal(1f, flash.FillAmount, 4);
        Assert.Equal(0f, flash.Color.A, 4);
    }

    [Fact]
    public void A_drop_snaps_the_value_layer_while_the_follow_layer_trails()
    {
        var bar = Bar();
        bar.SetProgress(0.5f);
        ui.Frames(20); // 0.4 s
        // The fill for progress 0.5 is 0.025 + 0.4875 = 0.5125. The value layer is already there
        // with no tween running, while the follow layer must still be above 0.6125 after 0.4 s.
        var e = 0.025f + (0.975f * 0.5f);

        Assert.Equal(e, bar.progress!.FillAmount, 4);
        Assert.True(bar.followProgress!.FillAmount > e + 0.1f);
        Assert.True(Tweens.IsTweening(bar.followProgress));
        Assert.False(Tweens.IsTweening(bar.progress));
    }

    /// <summary>
    /// Builds a 400 by 40 slider whose handle and mask are anchored to its left edge, so the
    /// handle's x runs from the slide start to start plus length. The mask also has its pivot on
    /// the left and therefore grows to the right. The handle's y of 3 and the mask's height of 30
    /// are arbitrary values that the slider must leave alone.
    /// </summary>
    private (ZVSlider Slider, LayoutRect Handle, LayoutRect Mask) Slider(float from, float length)
    {
        var obj = ui.Canvas.SceneObject.CreateChild("Slider", layout: true);
        obj.LayoutRect!.SizeDelta = new Vector2(400, 40);
        obj.SetActive(false);
        var maskObj = obj.CreateChild("Mask", layout: true);
        maskObj.LayoutRect!.SizeDelta = new Vector2(0, 30);
        maskObj.LayoutRect.AnchorMin = new Vector2(0, 0.5f);
        maskObj.LayoutRect.AnchorMax = new Vector2(0, 0.5f);
        maskObj.LayoutRect.Pivot = new Vector2(0, 0.5f);
        var handleObj = ui.Widget("Handle", new Vector2(40, 40), parent: obj);
        handleObj.LayoutRect!.AnchorMin = new Vector2(0, 0.5f);
        handleObj.LayoutRect.AnchorMax = new Vector2(0, 0.5f);
        handleObj.LayoutRect.AnchoredPosition = new Vector2(0, 3);
        var slider = obj.AddComponent<ZVSlider>();
        slider.slide = handleObj.AddComponent<UIDragListener>();
        slider.mask = maskObj.LayoutRect;
        slider.slideFrom = from;
        slider.slideLength = length;
        obj.SetActive(true);
        // One frame runs before returning, so the caller can take screen positions from a scene
        // that has been updated.
        ui.Frame();
        return (slider, handleObj.LayoutRect, maskObj.LayoutRect);
    }

    /// <summary>
    /// The pointer helpers take points in world x and y, so the centre of the rectangle is carried
    /// through its world matrix and z is dropped.
    /// </summary>
    private Vector2 ScreenOf(LayoutRect rect)
    {
        var c = rect.Rect.Center;
        var w = Vector3.Transform(new Vector3(c, 0), rect.LocalToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// The handle travels between x = 20 and x = 220. From 0.5 it starts at 120, so +150 aims at
    /// 270 and -160 at -40, both beyond an end. A null end means the result stays inside and is
    /// worked out from the recorded movement.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 150f, 1f)] // 50 px past the right end
    [InlineData(0.5f, -160f, 0f)] // 60 px past the left end
    [InlineData(0.25f, 50f, null)]
    public void Dragging_the_handle_sets_the_value_within_its_ends(float start, float by, float? end)
    {
        var (slider, handle, mask) = Slider(20f, 200f);
        ui.RecordCalls();
        ui.Set("slider", slider);
        ui.Set("handle", slider.slide);
        // The first listener records each reported value as text with three decimals; the second
        // sums the horizontal movement into the global moved, which is read after the drag. The
        // event name is compared letter for letter, so it must be spelled as it is here.
        ui.Do("""
            slider:RegisterEvent(function(v) record(string.format('%.3f', v)) end)
            moved = 0
            handle:RegisterEvent(function(id, name, v) if name == 'Draging' then moved = moved + v.X end end)
            """);
        slider.SetSlideValue(start);
        Assert.Equal(new Vector2(20f + (200f * start), 3f), handle.AnchoredPosition);

        ui.Drag(ScreenOf(handle), new Vector2(by, 0), steps: 10);

        // Inside the ends the value follows the movement the drag delivered.
        var value = end ?? (float)(start + (ui.Eval<double>("moved") / 200.0));
        var handleX = 20f + (200f * value);
        if (end is null)
        {
            Assert.InRange(value, 0.45f, 0.5f); // most of the 50 px arrives past the drag threshold
        }
        Assert.Equal(value, slider.GetSlideValue(), 3);
        Assert.Equal(handleX, handle.AnchoredPosition.X, 3);
        Assert.Equal(3f, handle.AnchoredPosition.Y);
        Assert.Equal(new Vector2(200f * value, 30f), mask.SizeDelta);
        var reported = ui.Calls.Split('|');
        // The drag has to report along the way and not just at its end. The last report must match
        // the final value, and the range check shows that values are limited before listeners get
        // them.
        Assert.True(reported.Length >= 5);
        Assert.Equal(value.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), reported[^1]);
        Assert.All(reported, r => Assert.InRange(double.Parse(r, System.Globalization.CultureInfo.InvariantCulture), 0, 1));
    }

    [Fact]
    public void Without_a_handle_the_slider_cannot_be_dragged_and_only_the_mask_shows_the_value()
    {
        var obj = ui.Canvas.SceneObject.CreateChild("Slider", layout: true);
        obj.SetActive(false);
        var maskObj = obj.CreateChild("Mask", layout: true);
        maskObj.LayoutRect!.SizeDelta = new Vector2(0, 12);
        var slider = obj.AddComponent<ZVSlider>();
        slider.mask = maskObj.LayoutRect;
        obj.SetActive(true);
        ui.Set("slider", slider);

        ui.Do("slider:SetSlideValue(0.4)");

        Assert.False(ui.Eval<bool>("slider.canDrag"));
        // The mask width is value × length, so 40 at 0.4 means a default length of 100. The height
        // of 12 is kept.
        Assert.Equal(new Vector2(40, 12), maskObj.LayoutRect.SizeDelta);
        Assert.Equal(0.4, ui.Eval<double>("slider:GetSlideValue()"), 4);
    }

    /// <summary>
    /// The sprites share one texture and rectangle and differ by name, f0 upwards, which is how
    /// Watch reports them. The object is activated after loops and interval are set, and playback
    /// then waits for StartAni.
    /// </summary>
    private (FrameImage Anim, Sprite[] Frames) Anim(int frames, int loops, float interval = 0.1f)
    {
        var obj = ui.Widget("Lantern", new Vector2(50, 50));
        obj.SetActive(false);
        var anim = obj.AddComponent<FrameImage>();
        anim.frames = Enumerable.Range(0, frames).Select(i => new Sprite("f" + i, sprite.Texture, sprite.Rect, Vector4.Zero, new Vector2(0.5f), 100f)).ToArray();
        anim.loops = loops;
        anim.interval = interval;
        obj.SetActive(true);
        return (anim, anim.frames);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> and lists each sprite change.</summary>
    private List<string> Watch(FrameImage anim, float seconds)
    {
        var shown = new List<string>();
        // A sprite that StartAni has already put on show becomes the first entry, since the loop
        // below notes changes only.
        Sprite? last = anim.image!.Sprite;
        if (last is not null)
        {
            shown.Add(last.Name);
        }
        for (var t = 0f; t < seconds; t += PointerScene.Dt)
        {
            ui.Frame();
            if (!ReferenceEquals(anim.image.Sprite, last))
            {
                last = anim.image.Sprite;
                shown.Add(last!.Name);
            }
        }
        return shown;
    }

    [Fact]
    public void Four_frames_played_twice_show_eight_frames_then_hide_the_object_and_complete_once()
    {
        var (anim, _) = Anim(4, 2);
        ui.RecordCalls();
        ui.Set("anim", anim);
        ui.Do("anim:StartAni(function() record('done') end)");

        // Eight frames of 0.1 s end after 0.8 s. Watching for 1.5 s leaves time for a third pass
        // or a second completion call to show up.
        var shown = Watch(anim, 1.5f);

        Assert.Equal(["f0", "f1", "f2", "f3", "f0", "f1", "f2", "f3"], shown);
        Assert.False(anim.SceneObject.ActiveSelf);
        Assert.False(anim.IsPlaying);
        Assert.Equal("done", ui.Calls);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void Starting_twice_in_a_row_plays_once_at_the_normal_rate()
    {
        var (anim, _) = Anim(4, -1, interval: 0.1f);
        anim.StartAni(null);
        anim.StartAni(null);

        var shown = Watch(anim, 0.75f);

        // One frame per 0.1 s: the first and seven changes in 0.76 s, not fifteen.
        Assert.Equal(["f0", "f1", "f2", "f3", "f0", "f1", "f2", "f3"], shown);
        // With loops at -1 the object stays active after two full passes, where a loop count of 2
        // hides it.
        Assert.True(anim.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Set_loops_reaches_the_running_playback_and_a_failing_completion_is_logged()
    {
        var (anim, _) = Anim(2, -1);
        ui.Set("anim", anim);
        ui.Do("anim:StartAni(function() error('completion broke') end)");
        ui.Frames(3);

        // One pass takes 2 × 0.1 = 0.2 s. By the end 23 frames, or 0.46 s, have run, so playback
        // can stop only if the new count reaches it. The object is hidden even though the callback
        // raises.
        ui.Do("anim:SetLoops(1)");
        ui.Frames(20);

        Assert.False(anim.SceneObject.ActiveSelf);
        var error = Assert.Single(ui.Errors);
        Assert.StartsWith("FrameImage err : ", error, StringComparison.Ordinal);
        Assert.Contains("completion broke", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_auto_playing_animation_starts_when_activated()
    {
        var obj = ui.Widget("Lantern", new Vector2(50, 50));
        obj.SetActive(false);
        var anim = obj.AddComponent<FrameImage>();
        anim.frames = [sprite];
        anim.autoPlay = true;
        obj.SetActive(true);

        // No frame has run yet, so activation itself must start playback and set the first sprite.
        Assert.True(anim.IsPlaying);
        Assert.Same(sprite, anim.image!.Sprite);
    }

    [Theory]
    [InlineData(TweenType.Scale, 2f, 0f, 2f, 2f)]
    [InlineData(TweenType.MoveX, 30f, 0f, 30f, 0f)]
    [InlineData(TweenType.MoveY, 30f, 0f, 0f, 30f)]
    [InlineData(TweenType.MoveXY, 30f, -20f, 30f, -20f)]
    public void A_tween_image_goes_back_and_forth_from_its_creation(TweenType type, float end, float end2, float x, float y)
    {
        var obj = ui.Widget("Arrow", new Vector2(50, 50));
        obj.SetActive(false);
        var tween = obj.AddComponent<TweenImage>();
        tween.tweenType = type;
        tween.endValue = end;
        tween.endValue2 = end2;
        tween.duration = 0.5f;
        // Four loops of 0.5 s are there, back, there, back: 2 s in all. The checks cover 110
        // frames, or 2.2 s, and the even count leaves the object at its start.
        tween.loop = 4;
        tween.autoPlay = true;
        obj.SetActive(true);
        var t = obj.Transform;
        Vector2 Read() => type == TweenType.Scale ? new Vector2(t.LocalScale.X, t.LocalScale.Y) : new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var start = Read();

        ui.Frames(25); // 0.5 s: there
        Near(new Vector2(x, y), Read());
        ui.Frames(25); // 1 s: back
        Near(start, Read());
        ui.Frames(60); // four loops are over: it stays back where it started
        Near(start, Read());
        Assert.False(Tweens.IsTweening(t));
    }

    /// <summary>
    /// Allows a distance of 0.001 for rounding in the tweened values.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void End_tween_stops_without_completing()
    {
        var obj = ui.Widget("Arrow", new Vector2(50, 50));
        var tween = obj.AddComponent<TweenImage>();
        tween.tweenType = TweenType.MoveX;
        tween.endValue = 100f;
        ui.Set("tween", tween);
        ui.Do("tween:StartTween()");
        ui.Frames(10);
        var x = obj.Transform.LocalPosition.X;

        ui.Do("tween:EndTween()");
        ui.Frames(10);

        // Being strictly between the ends proves that the tween was under way. The exact equality
        // afterwards rules out both a jump to 100 and further movement.
        Assert.InRange(x, 1f, 99f);
        Assert.Equal(x, obj.Transform.LocalPosition.X);
        Assert.Equal(3, ui.Eval<long>("Zorva.TweenType.MoveXY"));
    }
}

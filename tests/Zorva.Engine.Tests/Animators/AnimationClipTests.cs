/*
 * Checks animation clips without an animator: evaluating single curves, wrapping played time,
 * posing transforms, and reading clips from JSON. Curves are built directly from flat key arrays,
 * and clips either directly or through AnimationClip.Parse. The parsing tests cover a round trip
 * through ToJson as well as input that must be refused with a message naming the faulty place or
 * the exceeded limit.
 */
using System.Numerics;
using System.Text;
using Zorva.Engine.Animation;

namespace Zorva.Engine.Tests.Animators;

public sealed class AnimationClipTests
{
    /// <summary>
    /// Values are laid out flat, three floats per key: (0, 0, 0) at 0 s, (10, 20, 30) at 1 s and
    /// (10, 0, 0) at 3 s. The uneven spacing means interpolation has to divide by the length of the
    /// actual segment.
    /// </summary>
    private static TransformCurve Move(CurveInterpolation interpolation) =>
        new("Arm", AnimatedProperty.LocalPosition, interpolation, [0f, 1f, 3f], [0, 0, 0, 10, 20, 30, 10, 0, 0]);

    /// <summary>
    /// Times outside the keys clamp to the first or last key, as at -1 and 9. At 2 s a linear curve
    /// is halfway from 1 to 3, so y goes from 20 towards 0 and gives 10. A step curve keeps the
    /// earlier key until the next key's time is reached, so 0.999 still gives the first key and 1
    /// gives the second.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, -1f, 0f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0f, 0f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f, 10f)]
    [InlineData(CurveInterpolation.Linear, 1f, 10f, 20f)]
    [InlineData(CurveInterpolation.Linear, 2f, 10f, 10f)]
    [InlineData(CurveInterpolation.Linear, 3f, 10f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 10f, 0f)]
    [InlineData(CurveInterpolation.Step, 0.5f, 0f, 0f)]
    [InlineData(CurveInterpolation.Step, 0.999f, 0f, 0f)]
    [InlineData(CurveInterpolation.Step, 1f, 10f, 20f)]
    [InlineData(CurveInterpolation.Step, 2.9f, 10f, 20f)]
    [InlineData(CurveInterpolation.Step, 3f, 10f, 0f)]
    public void A_curve_gives_its_keys_at_their_times_and_joins_or_holds_them_between(CurveInterpolation interpolation, float time, float x, float y)
    {
        var v = Move(interpolation).Evaluate(time);

        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    [Fact]
    public void A_rotation_curve_turns_along_the_arc_between_its_keys()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A rotation key takes four floats, x, y, z, w. The keys are no turn and a quarter turn
        // about Y, so the middle of the two seconds must be an eighth turn.
        var curve = new TransformCurve("", AnimatedProperty.LocalRotation, CurveInterpolation.Linear, [0f, 2f], [0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W]);

        var half = curve.Evaluate(1f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

        Assert.Equal(expected.Y, half.Y, 4);
        Assert.Equal(expected.W, half.W, 4);
    }

    /// <summary>
    /// The clip lasts 2 s. Loop takes the remainder, so 2.5 gives 0.5 and exactly 4 gives 0 rather
    /// than 2. Once stops at the length. PingPong has a 4 s period: 2.5 is on the way back, at 4 -
    /// 2.5 = 1.5, and 4.5 is 0.5 into the next period.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrapMode.Loop, 2.5, 0.5f)]
    [InlineData(AnimationWrapMode.Loop, 4.0, 0f)]
    [InlineData(AnimationWrapMode.Once, 2.5, 2f)]
    [InlineData(AnimationWrapMode.PingPong, 2.5, 1.5f)]
    [InlineData(AnimationWrapMode.PingPong, 4.5, 0.5f)]
    public void Played_time_wraps_by_the_clips_mode(AnimationWrapMode mode, double played, float local)
    {
        var clip = new AnimationClip("c", 2f, mode, [], []);

        Assert.Equal(local, clip.LocalTime(played), 4);
    }

    [Fact]
    public void Sampling_poses_each_bound_transform_and_skips_missing_ones()
    {
        var world = new World();
        var arm = world.CreateObject("Arm").Transform;
        var spin = new TransformCurve("Gone", AnimatedProperty.LocalScale, CurveInterpolation.Linear, [0f], [2, 2, 2]);
        var clip = new AnimationClip("c", 3f, AnimationWrapMode.Loop, [Move(CurveInterpolation.Linear), spin], []);

        // The transform array runs parallel to the clip's curves, and null marks a curve whose
        // target was not found. Played time 3.5 loops to 0.5 in this 3 s clip, halfway to (10, 20,
        // 30).
        clip.Sample(3.5, [arm, null]);

        Assert.Equal(new Vector3(5, 10, 15), arm.LocalPosition);
        // The skipped curve holds a scale of 2, so an unchanged scale shows it was not applied to
        // its neighbour's transform.
        Assert.Equal(Vector3.One, arm.LocalScale);
    }

    [Fact]
    public void A_clip_reads_back_what_it_wrote()
    {
        var clip = new AnimationClip("walk", 1.5f, AnimationWrapMode.PingPong,
            [Move(CurveInterpolation.Step)],
            [new AnimationEvent(1f, "Land", floatParameter: 0.5f), new AnimationEvent(0.2f, "onAnimationEvent", "OnFootstep", intParameter: 4)]);

        var read = AnimationClip.Parse("walk", clip.ToJson());

        Assert.Equal((1.5f, AnimationWrapMode.PingPong), (read.Length, read.WrapMode));
        var curve = Assert.Single(read.Curves);
        Assert.Equal(("Arm", AnimatedProperty.LocalPosition, CurveInterpolation.Step), (curve.Path, curve.Property, curve.Interpolation));
        Assert.Equal(Move(CurveInterpolation.Step).Values.ToArray(), curve.Values.ToArray());
        // The events went in with 1 s before 0.2 s and come back sorted by time. Parameters that
        // were not given read back as an empty string or 0.
        Assert.Equal([("onAnimationEvent", "OnFootstep", 0f, 4), ("Land", "", 0.5f, 0)],
            read.Events.Select(e => (e.FunctionName, e.StringParameter, e.FloatParameter, e.IntParameter)));
    }

    /// <summary>
    /// Each row pairs a clip's JSON with a fragment the error message must contain. The fragments
    /// carry the array index, so an error can be traced to its curve or event.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { """{"length": 1, "curves": [{"path": "a", "property": "LocalPosition", "times": [0, 1], "values": [1, 2, 3]}]}""", "curves[0]: curve a.LocalPosition: 2 keys need 6 values, not 3" },
        { """{"length": 1, "curves": [{"path": "a", "property": "LocalPosition", "times": [1, 0], "values": [1, 2, 3, 4, 5, 6]}]}""", "curves[0]: curve a.LocalPosition: key times must rise" },
        { """{"length": 1, "curves": [{"path": "a", "property": "Colour", "times": [0], "values": [1]}]}""", "curves[0]: \"property\" must be one of" },
        { """{"length": 7200}""", "MaxAnimationClipLength" },
        { """{"length": 1, "events": [{"time": 2, "function": "f"}]}""", "events[0]: time 2 is outside the clip" },
        { """{"length": 1, "events": [{"time": 0.5}]}""", "events[0]: needs a \"function\" name" },
        { """{"length": 1, "curves": [ """, "malformed clip JSON" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_is_refused_naming_the_place(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClip.Parse("c", Encoding.UTF8.GetBytes(json)));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_with_more_keys_than_the_limit_is_refused_naming_it()
    {
        // Three keys against a limit of 2; the clip is otherwise well formed, so the limit is what
        // refuses it.
        var json = """{"length": 1, "curves": [{"path": "a", "property": "LocalScale", "times": [0, 0.5, 1], "values": [1, 1, 1, 2, 2, 2, 3, 3, 3]}]}""";

        var e = Assert.Throws<InvalidDataException>(() => AnimationClip.Parse("c", Encoding.UTF8.GetBytes(json), new EngineLimits { MaxAnimationKeys = 2 }));

        Assert.Contains("MaxAnimationKeys", e.Message, StringComparison.Ordinal);
    }
}

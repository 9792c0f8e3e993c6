/*
 * Holds one immutable-by-reference set of curves and events, plays it back onto transforms and
 * converts it to and from JSON. Parse validates the text through Number, EnumOf and Floats, then
 * hands its lists to the constructor, which copies them and sorts the events. Sample turns played
 * seconds into clip time once through LocalTime and has each curve apply itself to the target at
 * the same index. ToJson writes the property names that Parse reads, so the two must change
 * together.
 */
using System.Text.Json;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Animation;

/// <summary>
/// Keyed motion of a bone tree over <see cref="Length"/> seconds: transform curves by bone path
/// and property, and named events sorted by time. Stored as JSON:
/// <code>
/// { "length": 1.0, "wrap": "Loop",
///   "curves": [{ "path": "Root_node/Spine", "property": "LocalRotation", "interpolation": "Linear",
///                "times": [0, 0.5], "values": [0, 0, 0, 1, ...] }],
///   "events": [{ "time": 0.5, "function": "onAnimationEvent", "string": "OnFootstep", "float": 0, "int": 0 }] }
/// </code>
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>
    /// The same array that Curves exposes. Its order matters, because Sample pairs curve i with
    /// target i.
    /// </summary>
    private readonly TransformCurve[] curveArray;

    /// <summary>
    /// Copies both lists, so a caller that later changes its own list does not alter the clip.
    /// Event times are not checked against the length here; only Parse does that.
    /// </summary>
    public AnimationClip(string name, float length, AnimationWrapMode wrapMode, IReadOnlyList<TransformCurve> curves, IReadOnlyList<AnimationEvent> events)
    {
        ArgumentNullException.ThrowIfNull(curves);
        ArgumentNullException.ThrowIfNull(events);
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // along with negative lengths. Zero is allowed and gives a clip with a single pose.
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        Name = name;
        Length = length;
        WrapMode = wrapMode;
        curveArray = [.. curves];
        Curves = curveArray;
        var sorted = events.ToArray();
        // A stable sort keeps events of one time in authored order.
        EventArray = [.. sorted.OrderBy(e => e.Time)];
        Events = EventArray;
    }

    /// <summary>Seconds from the first to the last pose.</summary>
    public float Length { get; }

    public AnimationWrapMode WrapMode { get; }

    /// <summary>
    /// PingPong counts as looping too, since its playback has no end.
    /// </summary>
    public bool IsLooping => WrapMode != AnimationWrapMode.Once;

    public IReadOnlyList<TransformCurve> Curves { get; }

    /// <summary>Events by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>
    /// The same array as Events, so writing to an element here would also change what Events shows.
    /// </summary>
    internal AnimationEvent[] EventArray { get; }

    /// <summary>The clip time that <paramref name="playedTime"/> seconds of playback show, after wrapping.</summary>
    public float LocalTime(double playedTime)
    {
        // A zero length must leave here, as the remainder and the division below would otherwise
        // yield NaN or infinity.
        if (Length <= 0f || playedTime <= 0)
        {
            return 0f;
        }
        switch (WrapMode)
        {
            case AnimationWrapMode.Loop:
                // The remainder is taken in double and narrowed afterwards, which keeps precision
                // after long playback. With length 2, 5 seconds give 1, and exactly 2 gives 0, the
                // first pose rather than the last.
                return (float)(playedTime % Length);
            case AnimationWrapMode.PingPong:
                // Even passes run forwards and odd ones backwards. With length 2, 2.5 seconds are
                // pass 1 with 0.5 inside it, giving 1.5; 5 seconds are pass 2 with 1 inside it,
                // giving 1.
                var cycle = Math.Floor(playedTime / Length);
                var within = (float)(playedTime - cycle * Length);
                return cycle % 2 == 0 ? within : Length - within;
            default:
                // Past the end the time stays at Length, which holds the last pose.
                return (float)Math.Min(playedTime, Length);
        }
    }

    /// <summary>
    /// Poses the bones at <paramref name="playedTime"/>: <paramref name="targets"/>[i] is the
    /// transform curve i drives (null when the bone is missing); with a <paramref name="weight"/>
    /// below 1 the pose is blended into the current one. Allocates nothing.
    /// </summary>
    public void Sample(double playedTime, ReadOnlySpan<Transform?> targets, float weight = 1f)
    {
        var time = LocalTime(playedTime);
        var curves = curveArray;
        // The shorter side sets the count: curves without a target slot are skipped and surplus
        // targets are left untouched.
        var count = Math.Min(curves.Length, targets.Length);
        for (var i = 0; i < count; i++)
        {
            // The pattern fails for null as well as for a destroyed transform, so a bone removed
            // during playback only drops its own curve.
            if (targets[i] is { IsDestroyed: false } target)
            {
                curves[i].Apply(target, time, weight);
            }
        }
    }

    /// <summary>The bytes of the clip asset.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the remaining output; reading
        // the buffer before that would return truncated JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("length", Length);
            json.WriteString("wrap", WrapMode.ToString());
            json.WriteStartArray("curves");
            foreach (var c in Curves)
            {
                json.WriteStartObject();
                json.WriteString("path", c.Path);
                json.WriteString("property", c.Property.ToString());
                json.WriteString("interpolation", c.Interpolation.ToString());
                json.WriteStartArray("times");
                foreach (var t in c.Times) json.WriteNumberValue(t);
                json.WriteEndArray();
                json.WriteStartArray("values");
                foreach (var v in c.Values) json.WriteNumberValue(v);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("events");
            foreach (var e in Events)
            {
                json.WriteStartObject();
                json.WriteNumber("time", e.Time);
                json.WriteString("function", e.FunctionName);
                // Empty and zero parameters are left out, and Parse restores the same defaults
                // when the keys are absent.
                if (e.StringParameter.Length > 0) json.WriteString("string", e.StringParameter);
                if (e.FloatParameter != 0f) json.WriteNumber("float", e.FloatParameter);
                if (e.IntParameter != 0) json.WriteNumber("int", e.IntParameter);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a clip asset; throws <see cref="InvalidDataException"/> naming the place at fault.</summary>
    public static AnimationClip Parse(string name, ReadOnlySpan<byte> utf8, EngineLimits? limits = null)
    {
        limits ??= EngineLimits.Default;
        try
        {
            // JsonDocument.Parse has no overload for a span, so the document is read through a
            // reader.
            var reader = new Utf8JsonReader(utf8);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a clip must be a JSON object");
            }
            var length = Number(root, "length", "clip");
            // Number has already refused non-finite values, so these two comparisons cover the
            // whole range.
            if (length < 0 || length > limits.MaxAnimationClipLength.TotalSeconds)
            {
                throw new InvalidDataException($"clip length {length} s is outside 0 to {limits.MaxAnimationClipLength.TotalSeconds} s (MaxAnimationClipLength)");
            }
            // A missing or non-string wrap falls back to Loop, while a string that does not parse
            // is an error.
            var wrap = root.TryGetProperty("wrap", out var w) && w.ValueKind == JsonValueKind.String
                ? Enum.TryParse<AnimationWrapMode>(w.GetString(), ignoreCase: true, out var parsed) ? parsed : throw new InvalidDataException($"unknown wrap mode '{w.GetString()}'")
                : AnimationWrapMode.Loop;
            var curves = new List<TransformCurve>();
            // Runs across all curves, so the limit applies to the clip as a whole and not to each
            // curve.
            long keys = 0;
            if (root.TryGetProperty("curves", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var c in list.EnumerateArray())
                {
                    var place = $"curves[{i++}]";
                    // The object check must come first: TryGetProperty throws
                    // InvalidOperationException on other kinds, and the lookups below rely on it
                    // having passed.
                    var path = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new InvalidDataException($"{place}: needs a \"path\" string");
                    var property = EnumOf<AnimatedProperty>(c, "property", place);
                    // Only an absent key means Linear; a present but invalid one throws.
                    var interpolation = c.TryGetProperty("interpolation", out _) ? EnumOf<CurveInterpolation>(c, "interpolation", place) : CurveInterpolation.Linear;
                    var times = Floats(c, "times", place);
                    keys += times.Length;
                    // Checked before the values are read, so an oversized clip fails without
                    // allocating that array.
                    if (keys > limits.MaxAnimationKeys)
                    {
                        throw new InvalidDataException($"{place}: more than {limits.MaxAnimationKeys} keys in the clip (MaxAnimationKeys)");
                    }
                    var values = Floats(c, "values", place);
                    try
                    {
                        curves.Add(new TransformCurve(path, property, interpolation, times, values));
                    }
                    catch (ArgumentException e)
                    {
                        // Turns a rejection by the curve's constructor into the exception type
                        // callers expect, with the curve's index added.
                        throw new InvalidDataException($"{place}: {e.Message}");
                    }
                }
            }
            var events = new List<AnimationEvent>();
            if (root.TryGetProperty("events", out var eventList) && eventList.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var e in eventList.EnumerateArray())
                {
                    var place = $"events[{i++}]";
                    // Number also refuses an element that is not an object, which the property
                    // lookups below depend on.
                    var time = (float)Number(e, "time", place);
                    if (time < 0 || time > length)
                    {
                        throw new InvalidDataException($"{place}: time {time} is outside the clip (0 to {length})");
                    }
                    // An empty name is refused here because the event's constructor would throw
                    // ArgumentException, which the catch below does not convert.
                    var function = e.TryGetProperty("function", out var f) && f.ValueKind == JsonValueKind.String && f.GetString() is { Length: > 0 } fn ? fn : throw new InvalidDataException($"{place}: needs a \"function\" name");
                    var text = e.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                    var number = e.TryGetProperty("float", out var fl) && fl.ValueKind == JsonValueKind.Number ? fl.GetSingle() : 0f;
                    // The optional parameters are lenient: a wrong kind counts as absent, and a
                    // number that is no 32-bit integer, such as 1.5, becomes 0.
                    var whole = e.TryGetProperty("int", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var nv) ? nv : 0;
                    events.Add(new AnimationEvent(time, function, text, number, whole));
                }
            }
            return new AnimationClip(name, (float)length, wrap, curves, events);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("malformed clip JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// The kind is tested before GetDouble, which throws on anything but a number. The finite test
    /// catches literals too large for a double, such as 1e999.
    /// </summary>
    private static double Number(JsonElement e, string key, string place) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble())
            ? v.GetDouble()
            : throw new InvalidDataException($"{place}: needs a number \"{key}\"");

    /// <summary>
    /// Enum.TryParse also accepts numeric text, so "7" would parse to a value with no name;
    /// IsDefined rejects it. The element must already be known to be an object.
    /// </summary>
    private static T EnumOf<T>(JsonElement e, string key, string place) where T : struct, Enum =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw new InvalidDataException($"{place}: \"{key}\" must be one of {string.Join(", ", Enum.GetNames<T>())}");

    private static float[] Floats(JsonElement e, string key, string place)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{place}: needs a \"{key}\" array");
        }
        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Finiteness is tested as float, so 1e39 is refused although it fits a double. The
            // index advances only after a good item, so the message names the failing one.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
            {
                throw new InvalidDataException($"{place}.{key}[{i}]: expected a finite number");
            }
            result[i++] = item.GetSingle();
        }
        return result;
    }
}

/*
 * Holds a state machine whose parts are linked by index: transitions point at states, and
 * conditions point at parameters. Parse reads the JSON in the order those links need (parameters,
 * states, transitions, default state), turning names into indexes, and hands the lists to the
 * constructor. The constructor copies them and runs Problem, so parts that break its rules give an
 * exception and no controller. Animator uses a condition's index on its parameter values without a
 * range check of its own, relying on those rules. Values that change during play live in Animator,
 * not here.
 */
using System.Text.Json;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Animation;

/// <summary>
/// States playing clips, the parameters that choose between them and the transitions that
/// test them. Authored as JSON (a ".controller" asset):
/// <code>
/// { "defaultState": "Idle",
///   "parameters": [{ "name": "IsWalk", "type": "Bool", "default": false }],
///   "states": [{ "name": "Idle", "clip": { "asset": "Assets/ZVAssets/Models/Hero.glb", "sub": "Idle.anim" }, "speed": 1 }],
///   "transitions": [{ "from": "Idle", "to": "Walk", "conditions": [{ "parameter": "IsWalk", "mode": "If" }],
///                     "hasExitTime": false, "exitTime": 1, "duration": 0.1 }] }
/// </code>
/// A transition without "from" (or with "*") leaves any state.
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>
    /// The written form of a From of −1. Problem refuses it as a state name, because Parse would
    /// read a transition from such a state as one from any state.
    /// </summary>
    public const string AnyState = "*";

    /// <summary>
    /// Throws ArgumentException, or a type derived from it, when the parts do not fit. Parse and
    /// Animator.Ensure both catch that type, so a new check here should throw it too.
    /// </summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorParameterDefinition> parameters, IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> transitions, int defaultState)
    {
        Name = name;
        Parameters = [.. parameters];
        States = [.. states];
        Transitions = [.. transitions];
        // The cast turns −1 into 4294967295, so one comparison rejects both negative and too large
        // indexes. Without states the check is skipped and whatever was passed becomes −1; Parse
        // passes 0 in that case.
        if (States.Count > 0 && (uint)defaultState >= (uint)States.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(defaultState));
        }
        DefaultState = States.Count == 0 ? -1 : defaultState;
        // Problem reads the properties, so it has to run after they are assigned.
        var problem = Problem();
        if (problem is not null)
        {
            throw new ArgumentException(problem);
        }
    }

    public IReadOnlyList<AnimatorParameterDefinition> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>
    /// The order is a priority: Animator takes the first transition that passes and stops for that
    /// frame. If transitions 0 and 2 both hold, 0 wins and a trigger used only by 2 stays set.
    /// </summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>Index of the state entered first; −1 without states.</summary>
    public int DefaultState { get; }

    /// <summary>
    /// Exact, case-sensitive match; −1 when there is none. Problem keeps names unique, so at most
    /// one state can match.
    /// </summary>
    public int FindState(string name)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (States[i].Name == name) return i;
        }
        return -1;
    }

    public int FindParameter(string name)
    {
        for (var i = 0; i < Parameters.Count; i++)
        {
            if (Parameters[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>Why the parts do not fit together (a duplicate name, a condition its parameter cannot answer); null when they do.</summary>
    private string? Problem()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (string.IsNullOrEmpty(p.Name) || !names.Add(p.Name)) return $"parameter name '{p.Name}' is empty or used twice";
        }
        // The set is emptied before reuse, so a state and a parameter may share a name.
        names.Clear();
        foreach (var s in States)
        {
            if (string.IsNullOrEmpty(s.Name) || s.Name == AnyState || !names.Add(s.Name)) return $"state name '{s.Name}' is empty, reserved or used twice";
        }
        for (var t = 0; t < Transitions.Count; t++)
        {
            var transition = Transitions[t];
            // From may be −1, meaning any state, so it is compared as a signed number. To has no
            // such case, and the unsigned comparison rejects −1.
            if (transition.From < -1 || transition.From >= States.Count || (uint)transition.To >= (uint)States.Count)
            {
                return $"transition {t} names a state that does not exist";
            }
            foreach (var c in transition.Conditions)
            {
                // Must come before the parameter's type is looked up, which would fail on a bad
                // index.
                if ((uint)c.Parameter >= (uint)Parameters.Count) return $"transition {t} names a parameter that does not exist";
                var type = Parameters[c.Parameter].Type;
                // IfNot takes a Bool but no Trigger. Equality tests fall to the last arm and need
                // an Int, so a Float can be tested with Greater or Less only.
                var fits = c.Mode switch
                {
                    AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                    AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool,
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                    _ => type is AnimatorParameterType.Int,
                };
                if (!fits) return $"transition {t}: condition {c.Mode} does not fit {type} parameter '{Parameters[c.Parameter].Name}'";
            }
        }
        return null;
    }

    /// <summary>
    /// Reads a controller; <paramref name="clip"/> turns a clip reference into the clip (null when
    /// it is missing: the state then holds its pose). Throws <see cref="InvalidDataException"/> naming the place at fault.
    /// </summary>
    public static AnimatorController Parse(string name, ReadOnlySpan<byte> utf8, Func<AssetReference, AnimationClip?> clip)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The elements read below are valid only until the document is disposed, so the lists
            // keep strings, numbers and clips, not elements.
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a controller must be a JSON object");
            }
            var parameters = new List<AnimatorParameterDefinition>();
            var i = 0;
            foreach (var p in Items(root, "parameters"))
            {
                var place = $"parameters[{i++}]";
                var type = EnumOf<AnimatorParameterType>(p, "type", place);
                float value = 0f;
                if (p.TryGetProperty("default", out var d))
                {
                    value = d.ValueKind switch
                    {
                        JsonValueKind.True => 1f,
                        JsonValueKind.False => 0f,
                        JsonValueKind.Number => d.GetSingle(),
                        _ => throw new InvalidDataException($"{place}.default: expected a number, true or false"),
                    };
                }
                parameters.Add(new AnimatorParameterDefinition(Str(p, "name", place), type, value));
            }
            var states = new List<AnimatorState>();
            i = 0;
            foreach (var s in Items(root, "states"))
            {
                var place = $"states[{i++}]";
                AnimationClip? found = null;
                // An absent or null clip is allowed and leaves the state without one; a reference
                // of the wrong shape is an error.
                if (s.TryGetProperty("clip", out var c) && c.ValueKind != JsonValueKind.Null)
                {
                    if (!AssetReference.TryRead(c, out var reference))
                    {
                        throw new InvalidDataException($"{place}.clip: expected {{\"asset\": path, \"sub\": clip name}}");
                    }
                    found = clip(reference);
                }
                var speed = s.TryGetProperty("speed", out var sp) ? (sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : throw new InvalidDataException($"{place}.speed: expected a number")) : 1f;
                states.Add(new AnimatorState(Str(s, "name", place), found, speed));
            }
            // Same order as states, so a position in this list is the index that From and To need.
            var stateNames = states.Select(s => s.Name).ToList();
            var transitions = new List<AnimatorTransition>();
            i = 0;
            foreach (var t in Items(root, "transitions"))
            {
                var place = $"transitions[{i++}]";
                // A missing or non-string "from" counts as any state. An empty string does not: it
                // is looked up as a name and rejected.
                var fromName = t.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : AnyState;
                var from = fromName == AnyState ? -1 : stateNames.IndexOf(fromName);
                // IndexOf also gives −1 for an unknown name, so the name has to be tested as well.
                // A misspelt "Idel" gives −1 but is not "*", and throws instead of becoming a
                // transition from any state.
                if (from < -1 || fromName != AnyState && from < 0)
                {
                    throw new InvalidDataException($"{place}.from: no state named '{fromName}'");
                }
                var toName = Str(t, "to", place);
                var to = stateNames.IndexOf(toName);
                if (to < 0)
                {
                    throw new InvalidDataException($"{place}.to: no state named '{toName}'");
                }
                var conditions = new List<AnimatorCondition>();
                var k = 0;
                // Without conditions the list is empty and Animator.Holds returns true, so only
                // the exit time, if used, holds the transition back.
                foreach (var c in Items(t, "conditions"))
                {
                    var at = $"{place}.conditions[{k++}]";
                    var parameterName = Str(c, "parameter", at);
                    var index = parameters.FindIndex(p => p.Name == parameterName);
                    if (index < 0)
                    {
                        throw new InvalidDataException($"{at}: no parameter named '{parameterName}'");
                    }
                    var threshold = c.TryGetProperty("threshold", out var th) && th.ValueKind == JsonValueKind.Number ? th.GetSingle() : 0f;
                    conditions.Add(new AnimatorCondition(index, EnumOf<AnimatorConditionMode>(c, "mode", at), threshold));
                }
                var hasExit = t.TryGetProperty("hasExitTime", out var he) && he.ValueKind == JsonValueKind.True;
                // Counted in clip lengths and compared with Animator.NormalizedTime, which does
                // not wrap: 1 waits for one full play, 2.5 for two and a half loops.
                var exitTime = t.TryGetProperty("exitTime", out var et) && et.ValueKind == JsonValueKind.Number ? et.GetSingle() : 1f;
                // A negative duration becomes 0, which Animator.Enter treats as a switch without
                // cross-fade.
                var duration = t.TryGetProperty("duration", out var du) && du.ValueKind == JsonValueKind.Number ? Math.Max(0f, du.GetSingle()) : 0f;
                transitions.Add(new AnimatorTransition(from, to, [.. conditions], hasExit, exitTime, duration));
            }
            // Without a "defaultState" string the first state is used.
            var defaultState = 0;
            if (root.TryGetProperty("defaultState", out var ds) && ds.ValueKind == JsonValueKind.String)
            {
                defaultState = stateNames.IndexOf(ds.GetString()!);
                if (defaultState < 0)
                {
                    throw new InvalidDataException($"defaultState: no state named '{ds.GetString()}'");
                }
            }
            // Problem's findings arrive as ArgumentException and are rethrown, so callers see the
            // same exception type as for the errors found above.
            try
            {
                return new AnimatorController(name, parameters, states, transitions, defaultState);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"malformed controller JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A clip used by two states is added twice; states without a clip add nothing.
    /// </summary>
    protected internal override void CollectDependencies(ICollection<Asset> into)
    {
        foreach (var s in States)
        {
            if (s.Clip is not null)
            {
                into.Add(s.Clip);
            }
        }
    }

    /// <summary>
    /// Absent and null both give an empty list. TryGetProperty throws on anything but an object, so
    /// checking each element here lets callers query the items directly. There is no yield, so the
    /// checks run at the call, before the first item is handled.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var list) || list.ValueKind == JsonValueKind.Null)
        {
            return [];
        }
        if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Object))
        {
            throw new InvalidDataException($"\"{key}\" must be an array of objects");
        }
        return list.EnumerateArray().ToArray();
    }

    /// <summary>
    /// An empty string is refused just like a missing one.
    /// </summary>
    private static string Str(JsonElement e, string key, string place) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new InvalidDataException($"{place}: needs a \"{key}\" string");

    /// <summary>
    /// Case is ignored, so "bool" reads as Bool. TryParse also accepts digits in a string, and
    /// IsDefined then rejects values outside the enum: "9" fails as a parameter type.
    /// </summary>
    private static T EnumOf<T>(JsonElement e, string key, string place) where T : struct, Enum =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw new InvalidDataException($"{place}: \"{key}\" must be one of {string.Join(", ", Enum.GetNames<T>())}");
}

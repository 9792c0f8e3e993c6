namespace Zorva.Engine.Animation;

/// <summary>
/// Plays clips on the bones below its object, choosing them with a controller: the states of
/// <see cref="Controller"/>, or without one a state per clip of <see cref="Clips"/> (named after
/// the clip, without ".anim") with <see cref="Parameters"/> and <see cref="Transitions"/> from the
/// template. Each frame it takes at most one transition whose conditions hold (a trigger it uses is
/// cleared), advances the state's time, fires the events playback passed and poses the bones,
/// found by each curve's path below this object. A frame allocates nothing.
/// </summary>
public sealed class Animator : Behaviour, IAnimatorParameters
{
    /// <summary>A step spanning more loops of a clip fires the events of the last ones only, so a tiny clip cannot flood a frame.</summary>
    private const int MaxEventLoopsPerStep = 4;

    private AnimatorController? runtime;
    private AnimatorState[] states = [];
    private AnimatorTransition[] transitions = [];
    private AnimatorParameterDefinition[] parameters = [];
    private float[] values = [];
    private readonly Dictionary<int, int> parameterByHash = [];
    private Transform?[]?[] bindings = [];
    private int current = -1;
    private double currentTime;
    private bool fireFromStart;
    private int previous = -1;
    private double previousTime;
    private float fadeElapsed;
    private float fadeDuration;
    private int stateChanges;
    private AnimatorController? controller;
    private AnimationClip?[] clips = [];
    private string defaultState = string.Empty;
    private AnimatorParameterField[] parameterFields = [];
    private AnimatorTransitionField[] transitionFields = [];

    /// <summary>The states, parameters and transitions; setting it (or any of the fields below) starts again from its default state.</summary>
    public AnimatorController? Controller { get => controller; set => Reset(ref controller, value); }

    /// <summary>Clips played as one state each when there is no controller.</summary>
    public AnimationClip?[] Clips { get => clips; set => Reset(ref clips, value ?? []); }

    /// <summary>The state entered first when there is no controller (empty: the first clip's).</summary>
    public string DefaultState { get => defaultState; set => Reset(ref defaultState, value ?? string.Empty); }

    public AnimatorParameterField[] Parameters { get => parameterFields; set => Reset(ref parameterFields, value ?? []); }

    public AnimatorTransitionField[] Transitions { get => transitionFields; set => Reset(ref transitionFields, value ?? []); }

    /// <summary>Playback speed of every state (1: as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The name of the state playing; empty before the first frame or without states.</summary>
    public string CurrentStateName => Ensure() && current >= 0 ? states[current].Name : string.Empty;

    /// <summary>Seconds of the current state's clip played since it was entered (before wrapping).</summary>
    public double StateTime => currentTime;

    /// <summary>How many clip lengths of the current state have played (above 1 after a loop).</summary>
    public float NormalizedTime => current >= 0 && states[current].Clip is { Length: > 0f } clip ? (float)(currentTime / clip.Length) : 0f;

    public bool IsInTransition => previous >= 0;

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Starts a state from its beginning now, without cross-fade; unknown names are logged.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Moves to a state over <paramref name="duration"/> seconds of blending.</summary>
    public void CrossFade(string stateName, float duration)
    {
        if (!Ensure())
        {
            return;
        }
        var index = runtime!.FindState(stateName);
        if (index < 0)
        {
            Logger.LogWarning("Animator on '{0}': no state named {1}", Name, stateName);
            return;
        }
        Enter(index, duration);
    }

    public bool GetBool(string name) => GetBool(AnimatorParameter.StringToHash(name));

    public bool GetBool(int id) => Value(id) != 0f;

    public void SetBool(string name, bool value) => SetBool(AnimatorParameter.StringToHash(name), value);

    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f, AnimatorParameterType.Bool);

    public float GetFloat(string name) => GetFloat(AnimatorParameter.StringToHash(name));

    public float GetFloat(int id) => Value(id);

    public void SetFloat(string name, float value) => SetFloat(AnimatorParameter.StringToHash(name), value);

    public void SetFloat(int id, float value) => Set(id, value, AnimatorParameterType.Float);

    public int GetInteger(string name) => GetInteger(AnimatorParameter.StringToHash(name));

    public int GetInteger(int id) => (int)Value(id);

    public void SetInteger(string name, int value) => SetInteger(AnimatorParameter.StringToHash(name), value);

    public void SetInteger(int id, int value) => Set(id, value, AnimatorParameterType.Int);

    public void SetTrigger(string name) => SetTrigger(AnimatorParameter.StringToHash(name));

    public void SetTrigger(int id) => Set(id, 1f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => ResetTrigger(AnimatorParameter.StringToHash(name));

    public void ResetTrigger(int id) => Set(id, 0f, AnimatorParameterType.Trigger);

    /// <summary>Finds the bones again (after the hierarchy below the object changed).</summary>
    public void Rebind() => bindings = new Transform?[]?[states.Length];

    /// <summary>Forgets the built states, parameters and bones, so the next frame starts from the controller or fields as they are now.</summary>
    public void Rebuild()
    {
        runtime = null;
        current = previous = -1;
    }

    private void Reset<T>(ref T field, T value)
    {
        field = value;
        Rebuild();
    }

    /// <summary>Advances playback by <paramref name="seconds"/> (before <see cref="Speed"/>); what a frame does.</summary>
    public void Advance(float seconds)
    {
        if (!Ensure() || states.Length == 0)
        {
            return;
        }
        if (current < 0)
        {
            Enter(runtime!.DefaultState, 0f);
        }
        TakeTransition();
        var step = seconds * Speed;
        var state = states[current];
        var from = currentTime;
        currentTime += step * state.Speed;
        if (previous >= 0)
        {
            previousTime += step * states[previous].Speed;
            fadeElapsed += step;
        }
        if (state.Clip is { } clip && clip.EventArray.Length > 0)
        {
            var includeStart = fireFromStart;
            fireFromStart = false;
            FireEvents(clip, from, currentTime, includeStart);
        }
        else
        {
            fireFromStart = false;
        }
        Pose();
    }

    protected override void OnUpdate() => Advance(World.Time.DeltaTime);

    private bool Ensure()
    {
        if (runtime is not null)
        {
            return true;
        }
        try
        {
            runtime = controller is { IsDestroyed: false } given ? given : FromFields();
        }
        catch (ArgumentException e)
        {
            Logger.LogError("Animator on '{0}': {1}", Name, e.Message);
            runtime = new AnimatorController(Name, [], [], [], -1);
        }
        states = [.. runtime.States];
        transitions = [.. runtime.Transitions];
        parameters = [.. runtime.Parameters];
        values = new float[parameters.Length];
        parameterByHash.Clear();
        for (var i = 0; i < parameters.Length; i++)
        {
            values[i] = parameters[i].DefaultValue;
            parameterByHash.TryAdd(parameters[i].Hash, i);
        }
        bindings = new Transform?[]?[states.Length];
        current = previous = -1;
        return true;
    }

    private AnimatorController FromFields()
    {
        var list = new List<AnimatorState>();
        foreach (var clip in Clips)
        {
            if (clip is { IsDestroyed: false })
            {
                var name = clip.Name.EndsWith(".anim", StringComparison.Ordinal) ? clip.Name[..^".anim".Length] : clip.Name;
                if (list.All(s => s.Name != name))
                {
                    list.Add(new AnimatorState(name, clip));
                }
            }
        }
        var definitions = Parameters.Select(p => new AnimatorParameterDefinition(p.Name, p.Type, p.DefaultValue)).ToList();
        var names = list.Select(s => s.Name).ToList();
        var made = new List<AnimatorTransition>();
        foreach (var t in Transitions)
        {
            var from = string.IsNullOrEmpty(t.From) || t.From == AnimatorController.AnyState ? -1 : names.IndexOf(t.From);
            var to = names.IndexOf(t.To);
            var parameter = definitions.FindIndex(p => p.Name == t.Parameter);
            if (from < -1 || from == -1 && !(string.IsNullOrEmpty(t.From) || t.From == AnimatorController.AnyState) || to < 0 || parameter < 0 && !string.IsNullOrEmpty(t.Parameter))
            {
                throw new ArgumentException($"transition {t.From} → {t.To} names a state or parameter that does not exist");
            }
            AnimatorCondition[] conditions = parameter < 0 ? [] : [new AnimatorCondition(parameter, t.Mode, t.Threshold)];
            made.Add(new AnimatorTransition(from, to, conditions, t.HasExitTime, t.ExitTime, t.Duration));
        }
        var start = string.IsNullOrEmpty(DefaultState) ? 0 : names.IndexOf(DefaultState);
        if (start < 0)
        {
            throw new ArgumentException($"default state {DefaultState} is not one of the clips");
        }
        return new AnimatorController(Name, definitions, list, made, list.Count == 0 ? -1 : start);
    }

    private float Value(int id)
    {
        Ensure();
        if (parameterByHash.TryGetValue(id, out var index))
        {
            return values[index];
        }
        Logger.LogWarning("Animator on '{0}': no parameter with hash {1}", Name, id);
        return 0f;
    }

    private void Set(int id, float value, AnimatorParameterType type)
    {
        Ensure();
        if (!parameterByHash.TryGetValue(id, out var index))
        {
            Logger.LogWarning("Animator on '{0}': no parameter with hash {1}", Name, id);
            return;
        }
        var declared = parameters[index].Type;
        if (declared != type && !(type == AnimatorParameterType.Float && declared == AnimatorParameterType.Int))
        {
            Logger.LogWarning("Animator on '{0}': parameter {1} is a {2}, not a {3}", Name, parameters[index].Name, declared, type);
            return;
        }
        values[index] = declared == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private void Enter(int index, float fade)
    {
        if ((uint)index >= (uint)states.Length)
        {
            return;
        }
        if (fade > 0f && current >= 0)
        {
            previous = current;
            previousTime = currentTime;
            fadeElapsed = 0f;
            fadeDuration = fade;
        }
        else
        {
            previous = -1;
        }
        current = index;
        currentTime = 0;
        fireFromStart = true;
        stateChanges++;
    }

    private void TakeTransition()
    {
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (t.From >= 0 ? t.From != current : t.To == current)
            {
                continue;
            }
            if (t.HasExitTime && NormalizedTime < t.ExitTime)
            {
                continue;
            }
            if (!Holds(t.Conditions))
            {
                continue;
            }
            foreach (var c in t.Conditions)
            {
                if (parameters[c.Parameter].Type == AnimatorParameterType.Trigger)
                {
                    values[c.Parameter] = 0f;
                }
            }
            Enter(t.To, t.Duration);
            return;
        }
    }

    private bool Holds(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            var v = values[c.Parameter];
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Fires each event whose playback time lies in (from, to], or [from, to] on the first step of a state.</summary>
    private void FireEvents(AnimationClip clip, double from, double to, bool includeFrom)
    {
        var events = clip.EventArray;
        var length = (double)clip.Length;
        var changes = stateChanges;
        if (!clip.IsLooping || length <= 0)
        {
            for (var i = 0; i < events.Length; i++)
            {
                double t = events[i].Time;
                if ((t > from || includeFrom && t == from) && t <= to && !Fire(events[i], changes))
                {
                    return;
                }
            }
            return;
        }
        var firstLoop = (long)Math.Floor(from / length);
        var lastLoop = (long)Math.Floor(to / length);
        firstLoop = Math.Max(firstLoop, lastLoop - MaxEventLoopsPerStep + 1);
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            var start = loop * length;
            var backwards = clip.WrapMode == AnimationWrapMode.PingPong && (loop & 1) == 1;
            for (var n = 0; n < events.Length; n++)
            {
                var e = events[backwards ? events.Length - 1 - n : n];
                var t = start + (backwards ? length - e.Time : e.Time);
                if ((t > from || includeFrom && t == from) && t <= to && !Fire(e, changes))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Sends one event; false when the receivers changed the state or the object, which ends this step's events.</summary>
    private bool Fire(AnimationEvent e, int changes)
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            return false;
        }
        AnimationEventReceivers.Send(SceneObject, e);
        return changes == stateChanges && !IsDestroyed;
    }

    private void Pose()
    {
        if (IsDestroyed || current < 0)
        {
            return;
        }
        var weight = 1f;
        if (previous >= 0)
        {
            weight = fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
            if (weight >= 1f)
            {
                previous = -1;
            }
            else if (states[previous].Clip is { } before)
            {
                before.Sample(previousTime, Bind(previous));
            }
        }
        if (states[current].Clip is { } clip)
        {
            clip.Sample(currentTime, Bind(current), weight);
        }
    }

    private Transform?[] Bind(int state)
    {
        if (bindings[state] is { } found)
        {
            return found;
        }
        var curves = states[state].Clip!.Curves;
        var targets = new Transform?[curves.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = Transform.Find(curves[i].Path);
        }
        bindings[state] = targets;
        return targets;
    }
}

/*
 * Drives an Animator on a small Hero/Root_node/Leg hierarchy and checks which state it is in,
 * where the leg is posed, and which events arrive. Most tests call Advance with chosen time steps,
 * while one lets the host's frames do it. A test either gives the animator a controller with
 * states and transitions, or just a list of clips; one loads its setup from template JSON instead.
 * The leg's position shows which clip is being applied, the event log on the hero records calls in
 * order, and a recording console captures what the engine logs.
 */
using Zorva.Engine.Tests.Render;
using System.Numerics;
using Zorva.Engine.Animation;

namespace Zorva.Engine.Tests.Animators;

/// <summary>
/// Logger.Console is static, so classes that replace it share one xUnit collection, whose tests do
/// not run in parallel with each other.
/// </summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the console that was in
    /// place before the constructor swaps in the recording one. Dispose puts it back.
    /// </summary>
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();
    private readonly HeadlessHost host = Engines.Host();
    private readonly SceneObject hero;
    private readonly Transform leg;
    private readonly AnimationEventLog log;

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own world and an empty log. The
    /// names matter: curves address the leg as "Root_node/Leg", relative to the hero that carries
    /// the animator. The log sits on the hero too, where the animator's events are delivered.
    /// </summary>
    public AnimatorTests()
    {
        Logger.Console = console;
        hero = host.World.CreateObject("Hero");
        var root = host.World.CreateObject("Root_node").Transform;
        root.SetParent(hero.Transform, false);
        leg = host.World.CreateObject("Leg").Transform;
        leg.SetParent(root, false);
        log = hero.AddComponent<AnimationEventLog>();
    }

    public void Dispose() => Logger.Console = previousConsole;

    /// <summary>A one-second clip moving the leg to x = <paramref name="x"/> and holding it there.</summary>
    private static AnimationClip Pose(string name, float x, AnimationWrapMode wrap = AnimationWrapMode.Loop, params AnimationEvent[] events) =>
        new(name, 1f, wrap, [new TransformCurve("Root_node/Leg", AnimatedProperty.LocalPosition, CurveInterpolation.Linear, [0f, 1f], [x, 0, 0, x, 0, 0])], events);

    /// <summary>
    /// The parameter is an index into the controller's parameter array, not a hash or a name.
    /// </summary>
    private static AnimatorCondition When(int parameter, AnimatorConditionMode mode, float threshold = 0f) => new(parameter, mode, threshold);

    /// <summary>
    /// Builds a controller that starts in state 0. State i gets a clip that holds the leg at x = i,
    /// so the leg's x tells which state is posing it: with "Idle" and "Walk", x = 1 means Walk.
    /// Transitions name states by the same indices.
    /// </summary>
    private Animator Animate(AnimatorParameterDefinition[] parameters, string[] states, AnimatorTransition[] transitions)
    {
        var animator = hero.AddComponent<Animator>();
        animator.Controller = new AnimatorController("test", parameters, states.Select((s, i) => new AnimatorState(s, Pose(s, i))).ToArray(), transitions, 0);
        return animator;
    }

    [Fact]
    public void Bool_parameters_set_through_the_parameter_interface_move_between_states()
    {
        var animator = Animate([new("IsWalk", AnimatorParameterType.Bool, 0f)], ["Idle", "Walk"],
            [new(0, 1, [When(0, AnimatorConditionMode.If)]), new(1, 0, [When(0, AnimatorConditionMode.IfNot)])]);
        // The animator is also found through the interface it implements, which takes hashed ids.
        // The test then clears the same parameter by name, so both ways must reach one value.
        var parameters = hero.GetComponent<IAnimatorParameters>()!;
        var id = AnimatorParameter.StringToHash("IsWalk");

        animator.Advance(0.1f);
        Assert.Equal(("Idle", 0f), (animator.CurrentStateName, leg.LocalPosition.X));
        parameters.SetBool(id, true);
        animator.Advance(0.1f);
        Assert.Equal(("Walk", 1f), (animator.CurrentStateName, leg.LocalPosition.X));
        Assert.True(parameters.GetBool(id));
        animator.SetBool("IsWalk", false);
        animator.Advance(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, 0.5f)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.1f, 0.05f, 0.1f)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, 3f)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 0f, 1f, 0f)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 4f, 5f, 4f)]
    public void Number_parameters_take_a_transition_only_when_the_condition_holds(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float passes, float fails)
    {
        // The starting value must not meet the condition already. A default of 0 would satisfy
        // Less 0.1, so Less and NotEqual start at their threshold, which fails both; the other
        // modes in the table fail at 0.
        var start = mode is AnimatorConditionMode.Less or AnimatorConditionMode.NotEqual ? threshold : 0f;
        var animator = Animate([new("Value", type, start)], ["A", "B"], [new(0, 1, [When(0, mode, threshold)])]);
        void Set(float v)
        {
            if (type == AnimatorParameterType.Float) animator.SetFloat("Value", v);
            else animator.SetInteger("Value", (int)v);
        }

        Set(fails);
        animator.Advance(0.1f);
        Assert.Equal("A", animator.CurrentStateName);
        Set(passes);
        animator.Advance(0.1f);
        Assert.Equal("B", animator.CurrentStateName);
        // The conditional converts the integer to float, so both kinds compare with the float test
        // value.
        Assert.Equal(passes, type == AnimatorParameterType.Float ? animator.GetFloat("Value") : animator.GetInteger("Value"));
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_cleared_and_a_reset_trigger_does_nothing()
    {
        // The way back has no conditions, only an exit time of one full clip length, so Jump
        // returns to Idle by itself after about a second.
        var animator = Animate([new("Jump", AnimatorParameterType.Trigger, 0f)], ["Idle", "Jump"],
            [new(0, 1, [When(0, AnimatorConditionMode.If)]), new(1, 0, [], HasExitTime: true, ExitTime: 1f)]);

        animator.SetTrigger("Jump");
        animator.Advance(0.1f);
        Assert.Equal("Jump", animator.CurrentStateName);
        // Taking the transition consumes the trigger. GetBool reads a trigger's pending state.
        Assert.False(animator.GetBool("Jump"));
        // Twelve more steps of 0.1 s run past the 1 s exit time, with room for float rounding.
        for (var i = 0; i < 12; i++)
        {
            animator.Advance(0.1f);
        }
        Assert.Equal("Idle", animator.CurrentStateName);
        // If the trigger were still set, this step would enter Jump again.
        animator.Advance(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("Jump");
        animator.ResetTrigger("Jump");
        animator.Advance(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void An_exit_time_holds_a_transition_until_that_much_of_the_clip_has_played()
    {
        // Transitions are checked against the time played before the step. After three steps the
        // state has played exactly 0.75 s, but the third step saw only 0.5, so the fourth is the
        // one that leaves. Steps of 0.25 are exact in binary, so no rounding shifts the boundary.
        var animator = Animate([], ["Intro", "Loop"], [new(0, 1, [], HasExitTime: true, ExitTime: 0.75f)]);

        animator.Advance(0.25f);
        animator.Advance(0.25f);
        animator.Advance(0.25f);
        Assert.Equal("Intro", animator.CurrentStateName);
        animator.Advance(0.25f);
        Assert.Equal("Loop", animator.CurrentStateName);
    }

    [Fact]
    public void A_transition_from_any_state_leaves_every_state_but_its_own_target()
    {
        // A source index of -1 means any state.
        var animator = Animate([new("Hit", AnimatorParameterType.Trigger, 0f)], ["Idle", "Walk", "Hurt"],
            [new(-1, 2, [When(0, AnimatorConditionMode.If)])]);

        animator.Play("Walk");
        animator.SetTrigger("Hit");
        animator.Advance(0.1f);
        Assert.Equal("Hurt", animator.CurrentStateName);
        animator.SetTrigger("Hit");
        animator.Advance(0.1f);
        // Entering Hurt counted its own step, giving 0.1, and the second step adds another 0.1.
        // Entering again would have started over and left 0.1.
        Assert.Equal(0.2f, (float)animator.StateTime, 4); // not entered again
        // A trigger is cleared only by a transition that uses it, so this one stays pending.
        Assert.True(animator.GetBool("Hit"));
    }

    [Fact]
    public void Events_fire_once_per_pass_in_order_across_loop_wraps()
    {
        var clip = Pose("Walk", 0f, AnimationWrapMode.Loop,
            new AnimationEvent(0f, "Bare"), new AnimationEvent(0.5f, "onAnimationEvent", "OnFootstep"), new AnimationEvent(0.9f, "Count", intParameter: 7));
        // With clips and no controller, the animator plays the clip directly.
        var animator = hero.AddComponent<Animator>();
        animator.Clips = [clip];

        for (var i = 0; i < 12; i++)
        {
            animator.Advance(0.25f); // exactly 3 s in all
        }

        // An event at time 0 fires on the first step and at the start of each later pass. Three
        // seconds end exactly on the start of a fourth pass, which adds the final "bare" but
        // nothing after it.
        string[] loop = ["bare", "name OnFootstep", "count 7"];
        Assert.Equal([.. loop, .. loop, .. loop, "bare"], log.Lines);
    }

    [Fact]
    public void One_long_step_over_a_wrap_fires_the_events_passed_on_both_sides_of_it()
    {
        var animator = hero.AddComponent<Animator>();
        animator.Clips = [Pose("Walk", 0f, AnimationWrapMode.Loop, new AnimationEvent(0.2f, "Count", intParameter: 1), new AnimationEvent(0.8f, "Count", intParameter: 2))];

        animator.Advance(0.5f);
        animator.Advance(0.9f); // 0.5 → 1.4: passes 0.8 and the next loop's 0.2

        Assert.Equal(["count 1", "count 2", "count 1"], log.Lines);
    }

    [Fact]
    public void A_clip_played_once_fires_its_events_once_and_holds_its_end()
    {
        var animator = hero.AddComponent<Animator>();
        // The events are listed out of order and must still fire by time: 0.5 is passed in the
        // second step of 0.3 s and 1 in the fourth. The event on the clip's last instant must fire
        // too, and the six steps after it must not repeat either one.
        animator.Clips = [Pose("Die", 3f, AnimationWrapMode.Once, new AnimationEvent(1f, "Full"), new AnimationEvent(0.5f, "Hit", floatParameter: 2.5f))];

        for (var i = 0; i < 10; i++)
        {
            animator.Advance(0.3f);
        }

        Assert.Equal(["hit 2.5", "full Full@1"], log.Lines);
        Assert.Equal(3f, leg.LocalPosition.X);
    }

    [Fact]
    public void An_event_no_component_receives_is_dropped_and_a_throwing_receiver_is_logged_once()
    {
        hero.AddComponent<ThrowingReceiver>();
        var animator = hero.AddComponent<Animator>();
        animator.Clips = [Pose("Walk", 0f, AnimationWrapMode.Once, new AnimationEvent(0.1f, "Nobody"), new AnimationEvent(0.2f, "Boom"), new AnimationEvent(0.3f, "Bare"))];

        // One step passes all three events. "Bare" comes last, so its arrival shows that neither
        // the missing receiver nor the exception stops the ones after it.
        animator.Advance(0.5f);

        Assert.Equal(["bare"], log.Lines);
        Assert.Single(console.Naming("the clip broke"));
    }

    [Fact]
    public void Frames_of_the_world_drive_the_animator()
    {
        var animator = hero.AddComponent<Animator>();
        animator.Clips = [new AnimationClip("Rise", 1f, AnimationWrapMode.Once,
            [new TransformCurve("Root_node/Leg", AnimatedProperty.LocalPosition, CurveInterpolation.Linear, [0f, 1f], [0, 0, 0, 0, 10, 0])], [])];

        host.RunFrames(5, 0.1f);

        // The leg rises 10 units per second, so five frames of 0.1 s give 5. The range also admits
        // 4, for a first frame that does not advance the clip.
        Assert.InRange(leg.LocalPosition.Y, 3.9f, 5.1f);
        Assert.Equal("Rise", animator.CurrentStateName);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_pose_to_the_new_one()
    {
        var animator = Animate([], ["Left", "Right"], []);
        animator.Advance(0.1f);
        // A new controller starts again from its default state.
        animator.Controller = new AnimatorController("fade", [], [new AnimatorState("Left", Pose("Left", 0f)), new AnimatorState("Right", Pose("Right", 10f))], [], 0);
        animator.Advance(0.1f);
        // State time is 0.1 rather than 0.2, so the step taken under the previous controller does
        // not carry over.
        Assert.Equal(("Left", 0.1f), (animator.CurrentStateName, (float)animator.StateTime));

        // The fade lasts 1 s and blends by the share elapsed: after 0.5 s the leg is halfway
        // between 0 and 10, and after another 0.5 s the fade is over and only the new pose counts.
        animator.CrossFade("Right", 1f);
        animator.Advance(0.5f);
        Assert.True(animator.IsInTransition);
        Assert.Equal(5f, leg.LocalPosition.X, 3);
        animator.Advance(0.5f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, leg.LocalPosition.X, 3);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_logged_and_change_nothing()
    {
        var animator = Animate([new("IsWalk", AnimatorParameterType.Bool, 0f)], ["Idle"], []);
        animator.Advance(0.1f);

        animator.Play("Fly");
        animator.SetBool("Nope", true);
        animator.SetFloat("IsWalk", 2f);

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("IsWalk"));
        Assert.Single(console.Naming("no state named Fly"));
        // Setting by name goes through the hash, so the message about an unknown parameter carries
        // the hash and not the name.
        Assert.Single(console.Naming($"no parameter with hash {AnimatorParameter.StringToHash("Nope")}"));
        Assert.Single(console.Naming("parameter IsWalk is a Bool, not a Float"));
    }

    [Fact]
    public void An_animator_authored_in_template_fields_builds_its_states_parameters_and_transitions()
    {
        // Sub-asset names end in ".anim", but the template's states are called "Idle" and "Walk":
        // a state takes its clip's name without the extension.
        var assets = new AssetTable()
            .Add("Assets/ZVAssets/Models/Hero.glb", "Idle.anim", Pose("Idle.anim", 1f))
            .Add("Assets/ZVAssets/Models/Hero.glb", "Walk.anim", Pose("Walk.anim", 2f));
        // Walk is listed before Idle, so starting in Idle depends on defaultState and not on the
        // order of the clips. A "from" of "*" is the any-state transition.
        var json = """
            { "name": "Hero", "id": 1,
              "components": [ { "type": "Zorva.Engine.Animation.Animator", "fields": {
                  "clips": [ { "asset": "Assets/ZVAssets/Models/Hero.glb", "sub": "Walk.anim" }, { "asset": "Assets/ZVAssets/Models/Hero.glb", "sub": "Idle.anim" } ],
                  "defaultState": "Idle",
                  "parameters": [ { "name": "IsWalk", "type": "Bool" } ],
                  "transitions": [ { "from": "Idle", "to": "Walk", "parameter": "IsWalk", "mode": "If" },
                                   { "from": "*", "to": "Idle", "parameter": "IsWalk", "mode": "IfNot" } ] } } ],
              "children": [ { "name": "Root_node", "id": 2, "children": [ { "name": "Leg", "id": 3 } ] } ] }
            """;
        var template = Template.Load(json, "Hero.prefab", host.World.ComponentTypes, assets).Value!;
        var copy = host.World.Instantiate(template)!;
        var animator = copy.GetComponent<Animator>()!;
        // The leg is looked up in the instantiated copy, since that hierarchy is what its animator
        // poses, not the leg built in the constructor.
        var copyLeg = copy.Transform.Find("Root_node/Leg")!;

        animator.Advance(0.1f);
        Assert.Equal(("Idle", 1f), (animator.CurrentStateName, copyLeg.LocalPosition.X));
        animator.SetBool("IsWalk", true);
        animator.Advance(0.1f);
        Assert.Equal(("Walk", 2f), (animator.CurrentStateName, copyLeg.LocalPosition.X));
        animator.SetBool("IsWalk", false);
        animator.Advance(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_frame_of_an_animator_allocates_nothing()
    {
        var quietClip = new AnimationClip("Walk", 0.5f, AnimationWrapMode.Loop,
            [
                new TransformCurve("Root_node/Leg", AnimatedProperty.LocalRotation, CurveInterpolation.Linear, [0f, 0.5f], [0, 0, 0, 1, 0, 0.7071f, 0, 0.7071f]),
                new TransformCurve("Root_node", AnimatedProperty.LocalPosition, CurveInterpolation.Step, [0f, 0.25f], [0, 0, 0, 0, 1, 0]),
            ],
            [new AnimationEvent(0.1f, "Tick"), new AnimationEvent(0.4f, "Tick")]);
        // The setup covers a linear rotation, a step position, events, a timed blend into Walk and
        // an any-state transition, so the measurement takes in more than playing one clip.
        var animator = hero.AddComponent<Animator>();
        animator.Controller = new AnimatorController("quiet", [new("IsWalk", AnimatorParameterType.Bool, 0f), new("Hit", AnimatorParameterType.Trigger, 0f)],
            [new AnimatorState("Idle", Pose("Idle", 0f)), new AnimatorState("Walk", quietClip)],
            [new(0, 1, [When(0, AnimatorConditionMode.If)], Duration: 0.2f), new(1, 0, [When(0, AnimatorConditionMode.IfNot)]), new(-1, 0, [When(1, AnimatorConditionMode.If)])], 0);
        var id = AnimatorParameter.StringToHash("IsWalk");
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // In each 40 frames the parameter is on for 30 and off for 10, so both transitions
                // keep being taken. At 60 frames per second Walk gets half a second per cycle,
                // enough to pass both of its events.
                animator.SetBool(id, i % 40 < 30);
                animator.Advance(1f / 60f);
            }
        }
        // The first run lets one-time costs such as JIT compilation and lazily built caches happen
        // before anything is measured.
        Run(200);

        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The counter includes the warm-up, but its five cycles can give at most 10 ticks, so more
        // than 20 means events also fired in the measured run.
        Assert.True(log.Quiet > 20, "events fired while measured");
    }

    /// <summary>
    /// The method's name must equal the event's function name, "Boom", because that is how the
    /// animator finds a receiver.
    /// </summary>
    private sealed class ThrowingReceiver : Behaviour
    {
        public void Boom() => throw new InvalidOperationException("the clip broke");
    }
}

/*
 * Covers both directions between animators and Lua: clip events that end in a Lua function, and
 * Lua calls that set parameters and read the state. Each test builds a small controller in code
 * and hands an object to Lua as a global. Time moves by explicit Advance calls, so the event
 * counts and transitions do not depend on the frame rate.
 */
using Zorva.Engine;
using Zorva.Engine.Animation;

namespace Zorva.Tests.Story;

[Collection(nameof(FrameworkState))]
public sealed class AnimatorEventTests
{
    [Fact]
    public void Footstep_events_of_a_walking_animator_reach_the_lua_function_once_per_step()
    {
        // The main script creates the table before the handler below is registered, and the
        // handler appends to it.
        using var w = new ScriptWorld(main: "steps = {}");
        var hero = w.World.CreateObject("Hero");
        var forwarder = hero.AddComponent<ZVAnimationEvent>();
        var animator = hero.AddComponent<Animator>();
        var walk = new AnimationClip("Walk.anim", 1f, AnimationWrapMode.Loop, [],
            [new AnimationEvent(0.25f, "onAnimationEvent", "OnFootstep"), new AnimationEvent(0.75f, "onAnimationEvent", "OnFootstep")]);
        // States are addressed by index: 0 is Idle, 1 is Walk, and the final 0 is the starting
        // state. IsWalk being true leads from 0 to 1, and being false leads back.
        animator.Controller = new AnimatorController("Hero", [new AnimatorParameterDefinition("IsWalk", AnimatorParameterType.Bool, 0f)],
            [new AnimatorState("Idle", new AnimationClip("Idle.anim", 2f, AnimationWrapMode.Loop, [], [])), new AnimatorState("Walk", walk)],
            [new AnimatorTransition(0, 1, [new AnimatorCondition(0, AnimatorConditionMode.If, 0f)]), new AnimatorTransition(1, 0, [new AnimatorCondition(0, AnimatorConditionMode.IfNot, 0f)])], 0);
        w.Env.Globals.Set("forwarder", forwarder);
        w.Do("forwarder:RegisterEvent(function(name, obj) steps[#steps + 1] = name .. '@' .. obj.Name end)");

        // What a walking story task does: the walker's animator parameters by hashed name.
        hero.GetComponent<IAnimatorParameters>()!.SetBool(AnimatorParameter.StringToHash("IsWalk"), true);
        // The events fall at 0.25, 0.75, 1.25, 1.75 and 2.25 s of the looping one-second clip,
        // which makes five before 2.5 s.
        for (var i = 0; i < 10; i++)
        {
            animator.Advance(0.25f); // 2.5 s of walking: five steps
        }
        hero.GetComponent<IAnimatorParameters>()!.SetBool(AnimatorParameter.StringToHash("IsWalk"), false);
        // Two more seconds would add four steps if the walk went on, so the count of five also
        // proves that events stop with the state.
        for (var i = 0; i < 8; i++)
        {
            animator.Advance(0.25f);
        }

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(5L, w.Eval<long>("#steps"));
        Assert.Equal("OnFootstep@Hero", w.Eval<string>("steps[1]"));
    }

    [Fact]
    public void Scripts_drive_an_animator_by_parameter_name_and_read_its_state()
    {
        using var w = new ScriptWorld(main: "");
        var hero = w.World.CreateObject("Hero");
        var animator = hero.AddComponent<Animator>();
        // Speed above 0.5 leads from Idle to Run. The transition to Wave has -1 as its source,
        // which stands for any state: it is the only way into Wave, and the test takes it from
        // Run.
        animator.Controller = new AnimatorController("Hero", [new AnimatorParameterDefinition("Speed", AnimatorParameterType.Float, 0f), new AnimatorParameterDefinition("Wave", AnimatorParameterType.Trigger, 0f)],
            [new AnimatorState("Idle", null), new AnimatorState("Run", null), new AnimatorState("Wave", null)],
            [new AnimatorTransition(0, 1, [new AnimatorCondition(0, AnimatorConditionMode.Greater, 0.5f)]), new AnimatorTransition(-1, 2, [new AnimatorCondition(1, AnimatorConditionMode.If, 0f)])], 0);
        w.Env.Globals.Set("hero", hero);

        w.Do("animator = hero:GetComponent(typeof(Zorva.Engine.Animation.Animator)); animator:SetFloat('Speed', 0.8)");
        animator.Advance(0.1f);
        Assert.Equal("Run", w.Eval<string>("animator.CurrentStateName"));
        // SetFloat above takes the parameter's name and this call takes its hash, so both
        // overloads are exercised from Lua.
        w.Do("animator:SetTrigger(Zorva.Engine.Animation.AnimatorParameter.StringToHash('Wave'))");
        animator.Advance(0.1f);

        Assert.Equal("Wave", animator.CurrentStateName);
        Assert.DoesNotContain(w.Log.Console, c => c.Line.Contains("Types not visible", StringComparison.Ordinal) && c.Line.Contains("Animation", StringComparison.Ordinal));
        Assert.Empty(w.Errors);
    }
}

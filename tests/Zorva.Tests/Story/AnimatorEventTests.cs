using Zorva.Engine;
using Zorva.Engine.Animation;

namespace Zorva.Tests.Story;

[Collection(nameof(FrameworkState))]
public sealed class AnimatorEventTests
{
    [Fact]
    public void Footstep_events_of_a_walking_animator_reach_the_lua_function_once_per_step()
    {
        using var w = new ScriptWorld(main: "steps = {}");
        var hero = w.World.CreateObject("Hero");
        var forwarder = hero.AddComponent<ZVAnimationEvent>();
        var animator = hero.AddComponent<Animator>();
        var walk = new AnimationClip("Walk.anim", 1f, AnimationWrapMode.Loop, [],
            [new AnimationEvent(0.25f, "onAnimationEvent", "OnFootstep"), new AnimationEvent(0.75f, "onAnimationEvent", "OnFootstep")]);
        animator.Controller = new AnimatorController("Hero", [new AnimatorParameterDefinition("IsWalk", AnimatorParameterType.Bool, 0f)],
            [new AnimatorState("Idle", new AnimationClip("Idle.anim", 2f, AnimationWrapMode.Loop, [], [])), new AnimatorState("Walk", walk)],
            [new AnimatorTransition(0, 1, [new AnimatorCondition(0, AnimatorConditionMode.If, 0f)]), new AnimatorTransition(1, 0, [new AnimatorCondition(0, AnimatorConditionMode.IfNot, 0f)])], 0);
        w.Env.Globals.Set("forwarder", forwarder);
        w.Do("forwarder:RegisterEvent(function(name, obj) steps[#steps + 1] = name .. '@' .. obj.Name end)");

        // What a walking story task does: the walker's animator parameters by hashed name.
        hero.GetComponent<IAnimatorParameters>()!.SetBool(AnimatorParameter.StringToHash("IsWalk"), true);
        for (var i = 0; i < 10; i++)
        {
            animator.Advance(0.25f); // 2.5 s of walking: five steps
        }
        hero.GetComponent<IAnimatorParameters>()!.SetBool(AnimatorParameter.StringToHash("IsWalk"), false);
        for (var i = 0; i < 8; i++)
        {
            animator.Advance(0.25f);
        }

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(5L, w.Eval<long>("#steps"));
        Assert.Equal("OnFootstep@Hero", w.Eval<string>("steps[1]"));
    }
}

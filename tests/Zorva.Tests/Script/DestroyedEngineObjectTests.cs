/*
 * Follows a scene object that is destroyed while Lua globals still refer to it and its transform.
 * The script asks for destruction, the next frame carries it out, and from then on member use
 * raises a Lua error naming the destroyed type.
 */
using Zorva.Lua;

namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class DestroyedEngineObjectTests
{
    private const string Destroyed = "attempt to use a destroyed ";

    [Fact]
    public void A_scene_object_and_its_component_destroyed_while_a_script_holds_them_read_as_destroyed()
    {
        using var w = new ScriptWorld();
        var crate = w.World.CreateObject("Crate");
        w.Env.SetGlobal("crate", crate);
        // Fetches the transform while the crate is alive, because later member reads on the crate
        // raise an error.
        w.Do("tr = crate.Transform function onCrate() end crate.World:Destroy(crate)");
        using var callback = w.Env.GetGlobal<LuaFunction>("onCrate")!;
        // With an owner set, the leak checker can report this callback once the crate is gone.
        callback.Owner = crate;

        // Destruction waits for the end of the frame; until then the object works as usual.
        Assert.Equal("Crate", w.Eval<string>("crate.Name"));
        Assert.False(w.Eval<bool>("IsDestroyed(crate) or IsDestroyed(tr)"));
        Assert.Equal(0, w.Env.LeakChecker.PotentialLeakCount());

        w.Host.RunFrame();
        w.Log.Clear();

        Assert.True(crate.IsDestroyed);
        Assert.True(w.Eval<bool>("IsDestroyed(crate) and IsDestroyed(tr) and crate.IsDestroyed"));
        Assert.Equal("SceneObject (destroyed)", w.Eval<string>("tostring(crate)"));
        // The match drops whatever Lua puts before the message, such as the chunk name and line.
        Assert.Equal(Destroyed + "SceneObject", w.Eval<string>("select(2, pcall(function() return crate.Name end)):match('attempt.*')"));
        Assert.Equal(Destroyed + "Transform", w.Eval<string>("select(2, pcall(function() return tr.Position end)):match('attempt.*')"));
        // crate.SetActive is evaluated before pcall starts, so fetching the method must not raise;
        // only the call may fail.
        Assert.Equal(1000L, w.Eval<long>(
            "(function() local n = 0 for i = 1, 1000 do if not pcall(crate.SetActive, crate, true) then n = n + 1 end end return n end)()"));
        Assert.Contains("held by SceneObject (destroyed)", w.Env.LeakChecker.Report(null, 10));
        Assert.Empty(w.Errors);

        // Uncaught, it is one logged script error through the manager's runner, and the frame goes on.
        w.Lua.SafeDoString("crate:SetActive(false)");
        var error = Assert.Single(w.Errors);
        Assert.Contains(Destroyed + "SceneObject", error);
        w.Host.RunFrame();
        Assert.Equal(2L, w.Eval<long>("1 + 1"));
    }
}

/*
 * Checks how an environment treats .NET objects that its DestroyedCheck callback reports as gone.
 * Each test starts with a live Crate in the Lua global c and the check set to HostObject.IsGone.
 * Calling Destroy only flips a flag on the .NET side, so the binding learns of it by asking the
 * check when the object is used. The tests cover member access, IsDestroyed and tostring, the leak
 * checker, changing the check later, and a check that throws.
 */
using Zorva.Lua.Tests.Fixtures;

namespace Zorva.Lua.Tests;

/// <summary>Objects of a host model that cannot implement the lifetime interface, told destroyed by
/// the check the host gives its environment.</summary>
public sealed class DestroyedCheckTests : IDisposable
{
    private readonly LuaEnvironment env = new() { DestroyedCheck = HostObject.IsGone };
    private readonly Crate crate = new();

    public DestroyedCheckTests() => env.Globals.Set("c", crate);

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("return c:Open()")]
    [InlineData("return c.Label")]
    [InlineData("c.Label = 'x'")]
    [InlineData("return c.Weight")]
    [InlineData("c.Weight = 9")]
    public void Member_access_after_destruction_is_a_catchable_error_naming_the_type(string code)
    {
        // The same code has to work while the crate lives, which ties the later failure to the
        // destruction.
        Assert.True(env.DoString(code).Success);

        crate.Destroy();

        var r = env.DoString(code);
        Assert.False(r.Success);
        Assert.Contains("attempt to use a destroyed Crate", r.Message);
        // Handing the code over as a global avoids quoting it inside another chunk. The match on
        // 'attempt.*' then drops whatever position text stands before the message.
        env.Globals.Set("code", code);
        Assert.Equal("false attempt to use a destroyed Crate", env.Eval<string>(
            "(function() local ok, e = pcall(load(code)) return tostring(ok) .. ' ' .. tostring(e):match('attempt.*') end)()"));
    }

    [Fact]
    public void Destroyed_objects_answer_IsDestroyed_and_say_so_in_their_text()
    {
        Assert.False(env.Eval<bool>("IsDestroyed(c)"));
        Assert.Equal("Crate crate", env.Eval<string>("tostring(c)"));

        crate.Destroy();

        Assert.True(env.Eval<bool>("IsDestroyed(c)"));
        Assert.True(env.Eval<bool>("c.IsDestroyed"));
        Assert.Equal("Crate (destroyed)", env.Eval<string>("tostring(c)"));
        // Identity is kept: the same object still compares equal to itself.
        env.Globals.Set("again", crate);
        Assert.True(env.Eval<bool>("rawequal(c, again)"));
    }

    [Fact]
    public void A_script_hammering_a_destroyed_object_in_a_loop_gets_errors_and_the_process_lives()
    {
        crate.Destroy();

        // Lua evaluates c.Open before pcall starts, so reading the method from a destroyed crate
        // must not raise an error; only the call may. The write to Label sits inside its own
        // function so that pcall covers it.
        var failures = env.Eval<long>("""
            (function()
                local failed = 0
                for i = 1, 20000 do
                    local ok, e = pcall(c.Open, c)
                    if not ok and tostring(e):find('destroyed Crate', 1, true) then failed = failed + 1 end
                    ok = pcall(function() c.Label = 'x' .. i end)
                    if not ok then failed = failed + 1 end
                end
                return failed
            end)()
            """);

        // Two failures in each of 20000 turns make 40000.
        Assert.Equal(40000L, failures);
        Assert.Equal(3L, env.Eval<long>("1 + 2"));
        // The rejected writes must not have reached the object, so the label is still the default.
        Assert.Equal("crate", crate.Label);
    }

    [Fact]
    public void The_leak_checker_counts_handles_owned_by_destroyed_host_objects_and_their_userdata()
    {
        var checker = env.LeakChecker;
        env.Run("function on_open() end");
        var owner = new Crate { Label = "owner" };
        using var f = env.GetGlobal<LuaFunction>("on_open")!;
        // Ties the function handle to an owner, which is how the checker can tell that the handle
        // has outlived its host object.
        f.Owner = owner;
        Assert.Equal(0, checker.PotentialLeakCount());

        owner.Destroy();
        // The owner itself was never pushed to Lua, so only its handle counts.
        Assert.Equal(1, checker.PotentialLeakCount());
        Assert.Contains("held by Crate (destroyed)", checker.Report(null, 10));

        crate.Destroy();
        // Now the userdata behind c counts as well, on top of the handle.
        Assert.Equal(2, checker.PotentialLeakCount());
        Assert.Contains("userdata Zorva.Lua.Tests.Fixtures.Crate (destroyed)", checker.Report(null, 10));
    }

    [Fact]
    public void The_check_belongs_to_its_environment_and_can_be_set_after_objects_reached_Lua()
    {
        using var other = new LuaEnvironment();
        // One crate is shared by two environments, and each answers by its own check.
        other.Globals.Set("c", crate);
        crate.Destroy();

        // Without a check a host object is just an object.
        Assert.False(other.Eval<bool>("IsDestroyed(c)"));
        Assert.Equal("opened crate", other.Eval<string>("c:Open()"));
        Assert.True(env.Eval<bool>("IsDestroyed(c)"));

        // Setting the check takes effect for userdata that already exists, and setting it to null
        // below turns it off again.
        other.DestroyedCheck = HostObject.IsGone;
        Assert.True(other.Eval<bool>("IsDestroyed(c)"));
        Assert.False(other.DoString("c:Open()").Success);

        env.DestroyedCheck = null;
        Assert.Equal("opened crate", env.Eval<string>("c:Open()"));
    }

    [Fact]
    public void A_failing_check_becomes_a_script_error_not_a_crash()
    {
        // The exception must surface as a Lua error that pcall can catch, with the environment
        // still able to run code afterwards.
        env.DestroyedCheck = _ => throw new InvalidOperationException("the probe broke");

        var r = env.DoString("c:Open()");

        Assert.False(r.Success);
        Assert.Contains("the probe broke", r.Message);
        Assert.False(env.Eval<bool>("pcall(IsDestroyed, c)"));
        Assert.Equal(3L, env.Eval<long>("1 + 2"));
    }
}

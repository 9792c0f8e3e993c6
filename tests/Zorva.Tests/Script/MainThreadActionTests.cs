/*
 * Checks that a Lua function queued for the main thread, by a worker or by a script, runs in the
 * next frame and that its failure is logged once, with message and Lua traceback.
 */
namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class MainThreadActionTests
{
    private const string Failing = """
        function failing()
            local function deep_inside() error("action broke") end
            deep_inside()
        end
        """;

    [Theory]
    [InlineData("a worker")]
    [InlineData("a script")]
    public void A_failing_Lua_action_is_logged_once_with_its_message_and_Lua_traceback(string queuedBy)
    {
        using var w = new ScriptWorld();
        w.Do(Failing);
        if (queuedBy == "a script")
        {
            w.Do("Zorva.ThreadManager.Instance:AddActionForMainThread(failing)");
        }
        else
        {
            // The function becomes a delegate on the test's thread, so the worker only queues it
            // and does not enter Lua.
            var action = w.Eval<Action>("failing")!;
            var worker = ThreadManager.Instance.NewThread(() => ThreadManager.Instance.AddActionForMainThread(action), (_, _, _) => { });
            // Waiting here guarantees that the action is queued before the frame that should run
            // it.
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        }
        w.Log.Clear();

        w.Host.RunFrame();

        var error = Assert.Single(w.Errors);
        Assert.StartsWith("ThreadManager main-thread action failed: ", error, StringComparison.Ordinal);
        Assert.Contains("action broke", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.Contains("deep_inside", error, StringComparison.Ordinal);
    }
}

/*
 * Checks that TaskTypes.Create builds a fresh instance from a registered type's name, and that the
 * exception of a failing constructor reaches the caller.
 */
using Zorva.Engine.BehaviourTrees;

namespace Zorva.Engine.Tests.BehaviourTrees;

public class TaskTypeCreationTests
{
    public sealed class RefusingTask : ActionTask
    {
        public RefusingTask() => throw new InvalidOperationException("refused in the constructor");

        public override TaskResult OnUpdate() => TaskResult.Success;
    }

    [Fact]
    public void A_registered_task_type_creates_a_new_task_each_time()
    {
        TreeLog.RegisterTasks();

        var first = TaskTypes.Create(nameof(Scripted));
        var second = TaskTypes.Create(nameof(Scripted));

        Assert.IsType<Scripted>(first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_task_constructor_that_fails_throws_its_own_exception()
    {
        TaskTypes.Register<RefusingTask>();

        // Reflection can wrap a constructor's exception in a TargetInvocationException;
        // Assert.Throws matches the exact type, so such a wrapper would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => TaskTypes.Create(nameof(RefusingTask)));
        Assert.Equal("refused in the constructor", e.Message);
    }
}

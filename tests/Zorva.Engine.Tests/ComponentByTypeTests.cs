/*
 * Checks that components can be added by Type and looked up by full name: each add makes a new
 * instance, a constructor's exception reaches the caller unchanged, and an unknown name is not
 * resolved.
 */
namespace Zorva.Engine.Tests;

public class ComponentByTypeTests
{
    public sealed class Refusing : Behaviour
    {
        public Refusing() => throw new InvalidOperationException("refused in the constructor");
    }

    [Fact]
    public void A_component_added_by_type_is_a_new_one_of_that_type_each_time()
    {
        var obj = Engines.Host().World.CreateObject("Holder");
        var first = obj.AddComponent(typeof(SampleBehaviour));
        var second = obj.AddComponent(typeof(SampleBehaviour));

        Assert.IsType<SampleBehaviour>(first);
        Assert.NotSame(first, second);
        Assert.Same(obj, first.SceneObject);
    }

    [Fact]
    public void A_constructor_that_fails_throws_its_own_exception()
    {
        var obj = Engines.Host().World.CreateObject("Holder");

        // Expects the constructor's own exception, not a TargetInvocationException of the kind
        // reflection wraps around it.
        var e = Assert.Throws<InvalidOperationException>(() => obj.AddComponent(typeof(Refusing)));
        Assert.Equal("refused in the constructor", e.Message);
    }

    [Theory]
    [InlineData("Zorva.Engine.Tests.SampleBehaviour", typeof(SampleBehaviour))]
    [InlineData("Zorva.Engine.Tests.ComponentByTypeTests+Refusing", typeof(Refusing))]
    [InlineData("Zorva.Engine.Tests.NoSuchComponent", null)]
    public void An_assembly_registered_for_names_gives_its_component_types_by_full_name(string name, Type? expected)
    {
        // The names follow Type.FullName, with + before a nested type. Refusing resolves although
        // its constructor throws, since finding a type needs no instance of it.
        var types = new ComponentTypes();
        types.RegisterAssembly(typeof(ComponentByTypeTests).Assembly);

        var found = types.TryResolve(name, out var type) ? type : null;

        Assert.Equal(expected, found);
    }
}

/*
 * Checks how messages sent by name reach the Receiver components of scene objects: on one object,
 * down through its children and up through its parents. A test builds objects in a headless world,
 * sends the messages, then compares the strings that Receiver collected in Received, where call
 * order counts. xUnit creates a new instance of the class for each test case, so no objects carry
 * over between cases.
 */
namespace Zorva.Engine.Tests;

public class MessageTests
{
    private readonly World world = Engines.Host().World;

    /// <summary>
    /// The rows cover arguments that do not fit: Ping drops one it has no use for, Secret sent
    /// without one records 0, and Both given the number 12 records the same as with none.
    /// </summary>
    [Theory]
    [InlineData("Ping", false, null, "Ping")]
    [InlineData("Ping", true, "ignored", "Ping")]
    [InlineData("Secret", true, 5, "Secret(5)")]
    [InlineData("Secret", false, null, "Secret(0)")]
    [InlineData("Both", false, null, "Both()")]
    [InlineData("Both", true, "x", "Both(x)")]
    [InlineData("Both", true, 12, "Both()")]
    public void A_message_reaches_the_method_of_that_name_with_or_without_its_argument(string name, bool withArgument, object? argument, string expected)
    {
        var receiver = world.CreateObject("Target").AddComponent<Receiver>();

        if (withArgument)
        {
            receiver.SceneObject.SendMessage(name, argument);
        }
        else
        {
            receiver.SceneObject.SendMessage(name);
        }

        Assert.Equal([expected], receiver.Received);
    }

    [Fact]
    public void Every_component_with_the_method_receives_it_and_a_failing_or_missing_receiver_is_no_error()
    {
        var target = world.CreateObject("Target");
        var first = target.AddComponent<Receiver>();
        target.AddComponent<SampleBehaviour>();
        var second = target.AddComponent<Receiver>();

        // Fail and the unknown name go first, so the later Ping shows that neither stopped
        // delivery. Neither adds an entry to Received.
        target.SendMessage("Fail");
        target.SendMessage("NoSuchMethod", 3);
        target.SendMessage("Ping");

        Assert.Equal(["Ping"], first.Received);
        Assert.Equal(["Ping"], second.Received);
    }

    [Fact]
    public void Broadcasts_go_down_to_active_children_and_upward_messages_go_to_the_parents()
    {
        var root = world.CreateObject("Root");
        var onRoot = root.AddComponent<Receiver>();
        var child = root.CreateChild("Child");
        var onChild = child.AddComponent<Receiver>();
        var hidden = root.CreateChild("Hidden");
        var onHidden = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        root.BroadcastMessage("Ping");
        // Both directions include the object the message is sent to: root records its own Ping,
        // and child its own Secret(1).
        child.SendMessageUpwards("Secret", 1);

        Assert.Equal(["Ping", "Secret(1)"], onRoot.Received);
        Assert.Equal(["Ping", "Secret(1)"], onChild.Received);
        Assert.Empty(onHidden.Received);
    }
}

/*
 * Target for sending messages by name: handlers record their call and argument, and Fail throws to
 * exercise a failing receiver.
 */
namespace Zorva.Engine.Tests;

/// <summary>Receives messages by name, some through private methods.</summary>
public sealed class Receiver : Behaviour
{
    public List<string> Received { get; } = [];

    public void Ping() => Received.Add("Ping");

    private void Secret(int value) => Received.Add($"Secret({value})");

    /// <summary>
    /// Overloaded with and without an argument, so the recorded text shows which one ran.
    /// </summary>
    private void Both() => Received.Add("Both()");

    private void Both(string text) => Received.Add($"Both({text})");

    public void Fail() => throw new InvalidOperationException("receiver failed");
}

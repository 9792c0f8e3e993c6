using System.Numerics;
using Zorva.Engine.Input;

namespace Zorva.Engine;

/// <summary>Input for the headless host: events queued by a test or tool, delivered at the start of the next frame.</summary>
public sealed class InjectedInput : IInputSource
{
    private readonly List<InputEvent> queued = [];

    public void Enqueue(InputEvent e) => queued.Add(e);

    public void PointerDown(Vector2 position, int pointerId = 0) => Enqueue(InputEvent.PointerDown(pointerId, position));

    public void PointerMove(Vector2 position, int pointerId = 0) => Enqueue(InputEvent.PointerMove(pointerId, position));

    public void PointerUp(Vector2 position, int pointerId = 0) => Enqueue(InputEvent.PointerUp(pointerId, position));

    public void Scroll(Vector2 delta) => Enqueue(InputEvent.ScrollBy(delta));

    public void KeyDown(Key key) => Enqueue(InputEvent.KeyDown(key));

    public void KeyUp(Key key) => Enqueue(InputEvent.KeyUp(key));

    /// <summary>Types each character of the text.</summary>
    public void Type(string text)
    {
        foreach (var character in text)
        {
            Enqueue(InputEvent.Text(character));
        }
    }

    void IInputSource.ReadEvents(List<InputEvent> events)
    {
        events.AddRange(queued);
        queued.Clear();
    }
}

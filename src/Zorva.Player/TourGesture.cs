using System.Numerics;
using Zorva.Engine.Input;

namespace Zorva.Player;

/// <summary>
/// A step's input as a hand gives it, one batch of events per frame: the pointer comes over the
/// point and presses, lifts a frame later; a drag moves in even steps, holds still a few frames
/// so it ends without a fling, then lifts; typed text and a key follow the press.
/// </summary>
public static class TourGesture
{
    /// <summary>The mouse's pointer: the tour stands in for the person's mouse.</summary>
    public const int PointerId = 0;

    public const int DragMoveFrames = 16;
    public const int DragHoldFrames = 8;

    public static List<List<InputEvent>> Of(TourStep step, Vector2 at, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(step);
        var frames = new List<List<InputEvent>>();
        switch (step.Action)
        {
            case TourAction.Tap:
                frames.Add([InputEvent.PointerMove(PointerId, at), InputEvent.PointerDown(PointerId, at)]);
                frames.Add([InputEvent.PointerUp(PointerId, at)]);
                break;
            case TourAction.Drag:
                var end = at + step.Drag * pixelsPerUnit;
                frames.Add([InputEvent.PointerMove(PointerId, at), InputEvent.PointerDown(PointerId, at)]);
                for (var i = 1; i <= DragMoveFrames; i++)
                {
                    frames.Add([InputEvent.PointerMove(PointerId, Vector2.Lerp(at, end, i / (float)DragMoveFrames))]);
                }
                for (var i = 0; i < DragHoldFrames; i++)
                {
                    frames.Add([]);
                }
                frames.Add([InputEvent.PointerUp(PointerId, end)]);
                break;
        }
        if (!string.IsNullOrEmpty(step.Text))
        {
            frames.Add(step.Text.Select(InputEvent.Text).ToList());
        }
        if (step.Key != Key.None)
        {
            frames.Add([InputEvent.KeyDown(step.Key)]);
            frames.Add([InputEvent.KeyUp(step.Key)]);
        }
        return frames;
    }
}

using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Player;

/// <summary>
/// Finds what a tour step presses: a path whose first name is that of any active object (a
/// screen's root sits deep under the UI root) and whose rest goes down from it, and the point of
/// the game screen at the middle of its rectangle.
/// </summary>
public static class TourTargets
{
    /// <summary>The first active object at the path, in hierarchy order; null when there is none.</summary>
    public static SceneObject? Find(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
        // Walked with a stack of its own: a deep hierarchy cannot overflow the thread's.
        var pending = new Stack<Transform>();
        foreach (var scene in world.Scenes.LoadedScenes.Reverse())
        {
            for (var i = scene.RootObjects.Count - 1; i >= 0; i--)
            {
                pending.Push(scene.RootObjects[i].Transform);
            }
        }
        while (pending.TryPop(out var t))
        {
            if (!t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (t.SceneObject.Name == first)
            {
                var found = rest.Length == 0 ? t : t.Find(rest);
                if (found is { SceneObject.ActiveInHierarchy: true })
                {
                    return found.SceneObject;
                }
            }
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                pending.Push(t.GetChild(i));
            }
        }
        return null;
    }

    /// <summary>The point of the game screen (pixels, y up) at the middle of the object's rectangle.</summary>
    public static bool TryCentre(SceneObject obj, out Vector2 point, out string problem)
    {
        ArgumentNullException.ThrowIfNull(obj);
        point = default;
        problem = string.Empty;
        if (obj.LayoutRect is not { } rect)
        {
            problem = $"{obj.Name} has no rectangle to press";
            return false;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        var toScreen = obj.GetComponentInParent<Canvas>()?.WorldToScreen ?? Matrix4x4.Identity;
        var onScreen = Vector3.Transform(middle, toScreen);
        point = new Vector2(onScreen.X, onScreen.Y);
        var screen = obj.World.Screen;
        if (point.X < 0 || point.Y < 0 || point.X >= screen.Width || point.Y >= screen.Height)
        {
            problem = $"{obj.Name} is off the screen, at ({point.X:F0}, {point.Y:F0})";
            return false;
        }
        return true;
    }

    /// <summary>Canvas units (design units of a scaled canvas) of the object's canvas as screen pixels.</summary>
    public static float PixelsPerUnit(SceneObject obj) =>
        obj.GetComponentInParent<Canvas>()?.ScaleFactor is { } scale and > 0 ? scale : 1f;
}

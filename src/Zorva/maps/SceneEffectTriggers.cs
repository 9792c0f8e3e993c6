using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Sends a trigger name to the scene effects: every active object tagged "SceneEffect" gets the
/// message "Trigger" with it, which each effect component there answers.
/// </summary>
internal static class SceneEffectTriggers
{
    public const string SceneEffectTag = "SceneEffect";

    public const string TriggerMessage = "Trigger";

    [ThreadStatic]
    private static List<SceneObject>? found;

    public static void Send(World world, string msg)
    {
        var objects = found ??= [];
        objects.Clear();
        world.FindAllWithTag(SceneEffectTag, objects);
        foreach (var obj in objects)
        {
            obj.SendMessage(TriggerMessage, msg);
        }
        objects.Clear();
    }
}

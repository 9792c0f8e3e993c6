using System.Text;
using Zorva.Engine;

namespace Zorva;

/// <summary>Scene objects of a story scene by key.</summary>
public sealed class SceneObjectSet : Component
{
    public List<ObjKey> objs = [];

    /// <summary>The object of the first entry with that key, or nothing.</summary>
    public SceneObject? getSceneObject(string key)
    {
        foreach (var o in objs)
        {
            if (o.key == key)
            {
                return o.obj;
            }
        }
        return null;
    }

    /// <summary>Logs every key, each followed by ",", as one line.</summary>
    public void printAllKeys()
    {
        var line = new StringBuilder();
        foreach (var o in objs)
        {
            line.Append(o.key).Append(',');
        }
        Logger.Log(line.ToString());
    }
}

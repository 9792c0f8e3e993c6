using Zorva.Engine;

namespace Zorva;

/// <summary>One entry of a <see cref="SceneObjectSet"/>.</summary>
public sealed class ObjKey
{
    public string key = string.Empty;
    public SceneObject? obj;
}

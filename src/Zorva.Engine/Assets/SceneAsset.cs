namespace Zorva.Engine.Assets;

/// <summary>An authored scene as loaded from a bundle: <c>{ "name": ..., "objects": [trees] }</c>.</summary>
public sealed class SceneAsset : TemplateAsset
{
    public SceneAsset(string name, string json)
        : base(name, json)
    {
    }
}

using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>Sprite and texture lookup by resource path through the resource manager, for every widget.</summary>
public sealed class SpriteSet : Component
{
    public Sprite? getSprite(string name) => ResourceManager.LoadSprite<Sprite>(name);

    public bool HasSprite(string name) => getSprite(name) is not null;

    public Texture? getTexture(string name) => ResourceManager.LoadSprite<Texture>(name);

    public bool HasTexture(string name) => getTexture(name) is not null;
}

using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Gives the image on its object the sprite at <see cref="spritePath"/> when it is created.</summary>
public sealed class ResetSprite : Behaviour
{
    public string spritePath = string.Empty;

    protected override void OnCreate()
    {
        if (UIManager.Instance.SpriteSet is { } set && GetComponent<Image>() is { } image)
        {
            image.Sprite = set.getSprite(spritePath);
        }
    }
}

using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Remembers which GIF player an image is attached to, so a destroyed image leaves it.</summary>
public sealed class GifLspTag : Behaviour
{
    public string _gifKey = string.Empty;

    public bool _hasDisposed;

    /// <summary>The player let go of the image itself: nothing to leave on destruction.</summary>
    public void Dispose() => _hasDisposed = true;

    protected override void OnDestroy()
    {
        if (!_hasDisposed && GetComponent<Image>() is { } image && GifManager.Current is { } manager)
        {
            manager.Stop(image);
        }
    }
}

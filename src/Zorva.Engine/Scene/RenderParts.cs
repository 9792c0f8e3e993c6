using System.Collections.Concurrent;
using Zorva.Engine.Render;

namespace Zorva.Engine;

/// <summary>
/// Which component types take part in building the render list (renderers and cameras).
/// Objects and scenes count them in their subtree, so the render pass skips whatever has none.
/// </summary>
internal static class RenderParts
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Is(Component component) =>
        Cache.GetOrAdd(component.GetType(), static t => typeof(IRenderer).IsAssignableFrom(t) || typeof(Camera).IsAssignableFrom(t));
}

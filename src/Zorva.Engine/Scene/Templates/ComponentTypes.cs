using System.Collections.Concurrent;
using System.Reflection;
using Zorva.Engine.Render;

namespace Zorva.Engine;

/// <summary>
/// The component types that templates and scenes may name. A type is found by its full name
/// (any loaded assembly) or by a short name registered for it; the framework registers its own.
/// </summary>
public sealed class ComponentTypes
{
    private readonly ConcurrentDictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly object assembliesLock = new();
    private Assembly[] assemblies = [];

    public ComponentTypes()
    {
        Register(typeof(Camera), nameof(Camera));
        Register(typeof(SpriteRenderer), nameof(SpriteRenderer));
        Register(typeof(UI.Canvas), nameof(UI.Canvas));
        Register(typeof(UI.CanvasScaler), nameof(UI.CanvasScaler));
        Register(typeof(UI.Image), nameof(UI.Image));
        Register(typeof(UI.RawImage), nameof(UI.RawImage));
        Register(typeof(UI.Text), nameof(UI.Text));
        Register(typeof(UI.Mask), nameof(UI.Mask));
        Register(typeof(Particles.ParticleSystem), nameof(Particles.ParticleSystem));
        Register(typeof(Particles.ParticleSystemRenderer), nameof(Particles.ParticleSystemRenderer));
        Register(typeof(TrailRenderer), nameof(TrailRenderer));
        Register(typeof(Tiles.Grid), nameof(Tiles.Grid));
        Register(typeof(Tiles.Tilemap), nameof(Tiles.Tilemap));
        Register(typeof(Tiles.TilemapRenderer), nameof(Tiles.TilemapRenderer));
        Register(typeof(Tiles.TileMapLayers), nameof(Tiles.TileMapLayers));
    }

    /// <summary>Registers a type under its full name and, if given, a short name.</summary>
    public void Register(Type type, string? shortName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var problem = ComponentFactory.Problem(type);
        if (problem is not null)
        {
            throw new ArgumentException(problem, nameof(type));
        }
        byName[type.FullName!] = type;
        if (!string.IsNullOrEmpty(shortName))
        {
            byName[shortName] = type;
        }
    }

    public void Register<T>(string? shortName = null) where T : Component, new() => Register(typeof(T), shortName);

    /// <summary>
    /// Registers every component type of <paramref name="assembly"/> under its full name, found
    /// when first named: before any other type of that name, and without loading the assembly's
    /// other types.
    /// </summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (assembliesLock)
        {
            if (!assemblies.Contains(assembly))
            {
                Volatile.Write(ref assemblies, [.. assemblies, assembly]);
            }
        }
    }

    /// <summary>The type for a name; false when no type has it. Whether it can be a component is checked by the caller.</summary>
    public bool TryResolve(string name, out Type type)
    {
        if (byName.TryGetValue(name, out type!))
        {
            return true;
        }
        foreach (var assembly in Volatile.Read(ref assemblies))
        {
            var found = assembly.GetType(name, throwOnError: false);
            if (found is not null && ComponentFactory.Problem(found) is null)
            {
                byName[name] = found;
                type = found;
                return true;
            }
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var found = assembly.GetType(name, throwOnError: false);
            if (found is not null)
            {
                byName[name] = found;
                type = found;
                return true;
            }
        }
        type = null!;
        return false;
    }
}

namespace Zorva.Engine.Assets;

/// <summary>
/// The data-asset types that bundles can hold, by the type name written in their JSON. Types are
/// registered once at start-up (the sprite and texture wrappers by the framework).
/// </summary>
public static class DataAssetTypes
{
    private static readonly Dictionary<string, Func<DataAsset>> Factories = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static void Register<T>(string typeName) where T : DataAsset, new() => Register(typeName, () => new T());

    public static void Register(string typeName, Func<DataAsset> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Factories[typeName] = factory;
        }
    }

    public static bool IsRegistered(string typeName)
    {
        lock (Gate)
        {
            return Factories.ContainsKey(typeName);
        }
    }

    /// <summary>A new object of the registered type, or a plain <see cref="DataAsset"/> for an unknown name.</summary>
    internal static DataAsset Create(string typeName)
    {
        Func<DataAsset>? factory;
        lock (Gate)
        {
            Factories.TryGetValue(typeName, out factory);
        }
        return factory?.Invoke() ?? new DataAsset();
    }
}

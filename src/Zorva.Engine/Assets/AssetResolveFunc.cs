namespace Zorva.Engine.Assets;

/// <summary>Turns an authored reference into a loaded asset of the expected type, or null.</summary>
public delegate Asset? AssetResolveFunc(AssetReference reference, Type expectedType);

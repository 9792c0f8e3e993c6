namespace Zorva.Engine.Assets;

/// <summary>An image refused before decoding because its declared size is over <see cref="EngineLimits.MaxTextureSize"/>.</summary>
public sealed class TextureSizeException(string message) : Exception(message);

using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>One baked light map of a scene: its colour texture and, in directional mode, its direction texture.</summary>
public sealed record LightmapData(Texture? LightmapColor, Texture? LightmapDir);

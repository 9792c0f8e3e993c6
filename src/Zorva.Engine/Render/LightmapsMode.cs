namespace Zorva.Engine.Render;

/// <summary>How baked light maps are read: colour only, or colour with a dominant-direction map.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

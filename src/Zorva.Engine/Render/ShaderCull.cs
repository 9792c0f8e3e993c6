namespace Zorva.Engine.Render;

/// <summary>Which triangles a 3D item leaves out: those facing away (the default), those facing the camera, or none.</summary>
public enum ShaderCull
{
    Back,
    Front,
    Off,
}

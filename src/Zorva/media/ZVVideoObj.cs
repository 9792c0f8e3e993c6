using Zorva.Engine.Assets;
using Zorva.Engine.Video;

namespace Zorva;

/// <summary>A data asset holding a video clip reference for authoring tools; the framework does not read it.</summary>
public sealed class ZVVideoObj : DataAsset
{
    public VideoClip? vc;
}

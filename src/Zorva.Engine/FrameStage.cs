namespace Zorva.Engine;

/// <summary>Points in the frame where systems built on the engine plug in their pass.</summary>
public enum FrameStage
{
    /// <summary>After routines resume, before late updates: tweens advance here.</summary>
    Tweens,

    /// <summary>After late updates: layouts are rebuilt here.</summary>
    Layout,

    /// <summary>After layout: canvases and renderers add their draw items to the frame's render list here.</summary>
    Render,
}

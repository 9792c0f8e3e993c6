using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// The darkening image of a guide screen: its material (from the shader "UI/GuideHighLight")
/// draws it dark everywhere except a rectangular hole, given as "_Bounds" (centre x, centre y,
/// half width, half height) in the units of the target screen's root; all zero means no hole.
/// </summary>
public sealed class UIHighLightArea : Behaviour
{
    public const string ShaderName = "UI/GuideHighLight";
    public const string BoundsProperty = "_Bounds";

    /// <summary>The image that shows the darkening; the image on this object when not set.</summary>
    public Image? target;

    [NotAuthored]
    public bool hasInit;

    public Material? guideMaterial;

    protected override void OnCreate() => Init();

    public void SetBounds(Bounds bounds)
    {
        Init();
        guideMaterial?.SetVector(BoundsProperty, new Vector4(bounds.Center.X, bounds.Center.Y, bounds.Extents.X, bounds.Extents.Y));
    }

    public void ResetBounds()
    {
        Init();
        guideMaterial?.SetVector(BoundsProperty, Vector4.Zero);
    }

    /// <summary>Once only: a missing shader leaves the highlight without effect and is not looked for again.</summary>
    private void Init()
    {
        if (hasInit)
        {
            return;
        }
        hasInit = true;
        if (guideMaterial is not { IsDestroyed: false })
        {
            var shader = Shader.Find(ShaderName);
            if (shader is null)
            {
                guideMaterial = null;
                Logger.LogError("Hasnot found UI/GuideHighLight Shader");
                return;
            }
            guideMaterial = new Material(shader);
        }
        target ??= GetComponent<Image>();
        if (target is not null)
        {
            target.Material = guideMaterial;
        }
    }
}

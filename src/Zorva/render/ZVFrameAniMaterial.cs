using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

/// <summary>
/// Draws the UI image on its object with the frame-animation shader: the sprite sheet's columns
/// and rows, the frames per second, and the sprite's share of its texture's width.
/// </summary>
public sealed class ZVFrameAniMaterial : Behaviour
{
    public const string ShaderName = "Zorva/ZVFrameAniShader";

    [AuthoredField]
    public float _HorizontalAmount;
    [AuthoredField]
    public float _VerticalAmount;
    [AuthoredField]
    public int _Speed;
    [AuthoredField]
    public float _Scale = 1f;
    private Material? _material;

    /// <summary>Made once from the shader (none while it is not loaded), with the values of the fields.</summary>
    public Material? material
    {
        get
        {
            if (_material is { IsDestroyed: false })
            {
                return _material;
            }
            if (Shader.Find(ShaderName) is not { } shader)
            {
                return null;
            }
            _material = new Material(shader);
            _material.SetFloat("_HorizontalAmount", _HorizontalAmount);
            _material.SetFloat("_VerticalAmount", _VerticalAmount);
            _material.SetInt("_Speed", _Speed);
            _material.SetFloat("_Scale", _Scale);
            return _material;
        }
    }

    protected override void OnCreate()
    {
        if (GetComponent<Image>() is not { } image)
        {
            return;
        }
        if (image.Sprite is { IsDestroyed: false } sprite && sprite.Texture is { IsDestroyed: false, Width: > 0 } texture)
        {
            _Scale = sprite.Rect.Width / (float)texture.Width;
        }
        image.Material = material;
    }

    protected override void OnDestroy()
    {
        _material?.Destroy();
        _material = null;
    }
}

using Zorva.Engine;
using System.Numerics;

namespace Zorva;

/// <summary>
/// Moves, stretches or scales one panel into the extra height of a screen taller than the
/// design, once, on creation; with <see cref="isSpecialScreen"/> the safe-area offsets stored in
/// <see cref="ZVPhoneUtil"/> keep it clear of the cut-out and the gesture bar.
/// </summary>
public sealed class ZVExtendScreen : Behaviour
{
    public enum ExtendDir
    {
        Top = 0,
        Bottom = 1,
        Left = 2,
        Right = 3,
        Full = 4,
        FullNoScale = 5,
    }

    public ExtendDir extendDir = ExtendDir.Top;

    public float designWidth = UIRoot.DesignWidth;

    public float designHeight = UIRoot.DesignHeight;

    public bool isSpecialScreen;

    public bool SpecialScreenEnable
    {
        get => isSpecialScreen;
        set => isSpecialScreen = value;
    }

    protected override void OnCreate()
    {
        if (SceneObject.LayoutRect is not { } rect)
        {
            return;
        }
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        if (!(w > 0f) || !(h > 0f) || !(designWidth > 0f) || !(designHeight > 0f))
        {
            Logger.LogError("ZVExtendScreen: unusable sizes on '{0}', design {1} × {2}, screen {3} × {4}", Name, designWidth, designHeight, w, h);
            return;
        }
        // h / w >= designHeight / designWidth, as cross products so an equal aspect counts as tall.
        var tall = h * designWidth >= designHeight * w;
        switch (extendDir)
        {
            case ExtendDir.FullNoScale:
                if (tall)
                {
                    rect.SizeDelta = new Vector2(designWidth, designWidth * h / w);
                }
                break;
            case ExtendDir.Full:
                rect.LocalScale = new Vector3(MinScaleToFull(tall));
                break;
            default:
                if (tall)
                {
                    var extra = (designWidth * h / w - designHeight) * 0.5f;
                    var position = rect.LocalPosition;
                    var y = extendDir switch
                    {
                        ExtendDir.Top => position.Y + (isSpecialScreen ? extra - ZVPhoneUtil.TopOffset : extra),
                        ExtendDir.Bottom => position.Y - (isSpecialScreen ? extra - ZVPhoneUtil.BottomOffset : extra),
                        _ => position.Y,
                    };
                    rect.LocalPosition = new Vector3(position.X, y, 0f);
                }
                break;
        }
    }

    private float MinScaleToFull(bool isVerticaAdjust) =>
        isVerticaAdjust ? designWidth * World.Screen.Height / World.Screen.Width / designHeight : 1f;
}

/*
 * Makes and animates the backdrop for the UILayer on the same object, which sets uiLayer and
 * passes in its block flags and tween type. SetBlock creates the backdrop child on first need and
 * afterwards only switches it on or off. TweenShow and TweenClose then offset the screen's own
 * movement, with curTweener holding the single running tween. A tap on a closeable backdrop
 * travels back to the screen as a Close event.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// The modal backdrop of a screen: a full-size rectangle behind the screen's content that takes
/// every touch aimed at the screens below, optionally dimmed, optionally asking the screen to
/// close when tapped. While the screen tweens it moves the opposite way, so it stays in place.
/// </summary>
public sealed class UIBlock : Behaviour
{
    public const string PlainName = "_UIBLOCK_";
    public const string GrayName = "_UIBLOCK_GRAY_";

    /// <summary>Backdrop height in UI units; screen fitting raises it on screens taller than the design.</summary>
    public static float _BLOCK_HEIGHT_ = UIRoot.DesignHeight;

    /// <summary>The dimmed backdrop's colour.</summary>
    public static readonly Color GrayColor = new(0f, 0f, 0f, 0.78f);

    [NotAuthored]
    public UILayer? uiLayer;

    [NotAuthored]
    public Tween? curTweener;

    private SceneObject? mBlockObj;

    [Flags]
    public enum BlockType
    {
        BLOCK = 1,
        GRAY = 2,
        CLOSE = 4,
    }

    /// <summary>The backdrop object, once made.</summary>
    public SceneObject? BlockObject => mBlockObj is { IsDestroyed: false } ? mBlockObj : null;

    /// <summary>
    /// BLOCK is what permits creation: GRAY or CLOSE without it makes nothing and only switches a
    /// backdrop that already exists. BLOCK, GRAY and CLOSE together (1 + 2 + 4 = 7) give a dimmed
    /// one that answers taps.
    /// </summary>
    public void SetBlock(bool isActive, BlockType blockType)
    {
        if (isActive && blockType.HasFlag(BlockType.BLOCK))
        {
            CreateBlockObj(blockType.HasFlag(BlockType.GRAY), blockType.HasFlag(BlockType.CLOSE));
            BlockObject?.SetActive(true);
            return;
        }
        BlockObject?.SetActive(isActive);
    }

    private void CreateBlockObj(bool isGray, bool isCloseable)
    {
        // The flags of the first creation stay in force while the object lives; later calls with
        // other flags do not restyle it.
        if (BlockObject is not null)
        {
            return;
        }
        var obj = SceneObject.CreateChild(isGray ? GrayName : PlainName, layout: true);
        obj.Layer = SceneObject.Layer;
        if (isGray)
        {
            obj.AddComponent<Image>().Color = GrayColor;
        }
        else
        {
            obj.AddComponent<EventPanel>();
        }
        var rect = obj.LayoutRect!;
        // As first sibling it is drawn behind the screen's content, which therefore receives
        // touches before it.
        rect.SetAsFirstSibling();
        rect.LocalScale = Vector3.One;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.LocalPosition = Vector3.Zero;
        // Both anchors sit at the centre, so SizeDelta is the full size. The height is read only
        // here, so canvas fitting has to set it before the backdrop is made.
        rect.SizeDelta = new Vector2(UIRoot.DesignWidth, _BLOCK_HEIGHT_);
        if (isCloseable)
        {
            var listener = obj.GetComponent<UIClickListener>() ?? obj.AddComponent<UIClickListener>();
            listener.RegisterNativeEvent(OnBlockClick);
        }
        mBlockObj = obj;
    }

    private void OnBlockClick(int id)
    {
        var name = uiLayer is { IsDestroyed: false } layer ? layer.SceneObject.Name : SceneObject.Name;
        Logger.WriteConsole(LogSeverity.Info, "Close By _UIBLOCK_: " + name);
        // Only the event is sent; closing the screen is left to the script that receives it.
        uiLayer?.SendEvent(UILayer.LayerEventCode.Close);
    }

    /// <summary>
    /// The backdrop is a child of the moving screen, so its offset is the opposite of the screen's:
    /// the screen starts at x = -640, the backdrop at +640, and the sum is 0. The duration and ease
    /// must match those in UILayer, or the backdrop drifts during the tween.
    /// </summary>
    public void TweenShow(UILayer.LayerTween tweenType)
    {
        StopTweener();
        if (BlockObject?.LayoutRect is not { } rect)
        {
            return;
        }
        switch (tweenType)
        {
            case UILayer.LayerTween.FROMLEFT:
                rect.AnchoredPosition = new Vector2(640f, 0f);
                Keep(rect.TweenAnchorPosX(0f, UILayer.TweenSeconds));
                break;
            case UILayer.LayerTween.FROMBOTTOM:
                rect.AnchoredPosition = new Vector2(0f, UIRoot.DesignHeight);
                Keep(rect.TweenAnchorPosY(0f, UILayer.TweenSeconds));
                break;
            case UILayer.LayerTween.SCALE:
                // The screen starts at scale 0.1, and 0.1 × 10 = 1. Midway the product is above 1
                // (0.55 × 5.5 is about 3), so the backdrop still covers the full area.
                rect.LocalScale = new Vector3(10f);
                Keep(rect.TweenScale(1f, UILayer.TweenSeconds));
                break;
        }
    }

    /// <summary>
    /// Starts from wherever the backdrop stands. SCALE and NONE have no case, so there the backdrop
    /// simply follows its parent.
    /// </summary>
    public void TweenClose(UILayer.LayerTween tweenType)
    {
        StopTweener();
        if (BlockObject?.LayoutRect is not { } rect)
        {
            return;
        }
        switch (tweenType)
        {
            case UILayer.LayerTween.FROMLEFT:
                Keep(rect.TweenAnchorPosX(640f, UILayer.TweenSeconds));
                break;
            case UILayer.LayerTween.FROMBOTTOM:
                Keep(rect.TweenAnchorPosY(UIRoot.DesignHeight, UILayer.TweenSeconds));
                break;
        }
    }

    private void Keep(Tween tween)
    {
        curTweener = tween;
        tween.SetTarget(this).SetEase(Ease.OutQuint).OnComplete(() =>
        {
            // Only the tween still on record clears the field, so a late completion cannot drop a
            // newer one.
            if (ReferenceEquals(curTweener, tween))
            {
                curTweener = null;
            }
        });
    }

    private void StopTweener()
    {
        curTweener?.Kill(false);
        curTweener = null;
    }

    protected override void OnDestroy() => StopTweener();
}

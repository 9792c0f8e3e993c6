using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// On the scene camera's object: turns horizontal drags caught by the UI's scene drag handler
/// into a yaw kept within [fromAngle, 360) ∪ [0, toAngle], and fires the scene effects "sabi"
/// and "penqiangqian" every 16 seconds (at once on the first frame).
/// </summary>
public sealed class SceneCameraMoveController : Behaviour
{
    /// <summary>Seconds between two firings of the scene effects.</summary>
    public const float duration = 16f;

    public float rotationSpeed = 1f;
    public float fromAngle = 300f;
    public float toAngle = 20f;

    private Camera? sceneCamera;
    private Transform? cameraTrans;
    private ZVSceneDragHandler? dragHandler;

    /// <summary>Seconds since the last firing; starts full so the first frame fires.</summary>
    private float time = 16f;

    protected override void OnCreate()
    {
        if (World.Find(UIManager.UIRootName) is { } uiRoot && uiRoot.GetComponentInChildren<ZVSceneDragHandler>(true) is { } handler)
        {
            dragHandler = handler;
            handler.onSceneBeginDragDelegate += OnBeginDrag;
            handler.onSceneDragDelegate += OnDrag;
            handler.onSceneEndDragDelegate += OnEndDrag;
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(dragHandler))
        {
            dragHandler!.onSceneBeginDragDelegate -= OnBeginDrag;
            dragHandler.onSceneDragDelegate -= OnDrag;
            dragHandler.onSceneEndDragDelegate -= OnEndDrag;
        }
        dragHandler = null;
    }

    protected override void OnUpdate()
    {
        time += World.Time.DeltaTime;
        if (time > duration)
        {
            SceneEffectTriggers.Send(World, "sabi");
            SceneEffectTriggers.Send(World, "penqiangqian");
            time = 0f;
        }
    }

    private void OnBeginDrag(PointerEventData eventData)
    {
    }

    private void OnEndDrag(PointerEventData eventData)
    {
    }

    private void OnDrag(PointerEventData eventData)
    {
        if (IsDestroyed)
        {
            return;
        }
        sceneCamera ??= GetComponent<Camera>();
        cameraTrans ??= Transform;
        var a = eventData.Delta.X * rotationSpeed * World.Time.DeltaTime;
        var b = cameraTrans.EulerAnglesWorld.Y;
        if (b - a >= fromAngle || b - a <= toAngle)
        {
            // Turned about the world's vertical axis, whatever the camera's pitch.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a * (MathF.PI / 180f));
            cameraTrans.Rotation = Quaternion.Normalize(Quaternion.Concatenate(cameraTrans.Rotation, turn));
        }
    }
}

using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// A full-screen catcher inside the UI that passes drag gestures on to scene code (a camera
/// controller, scripts); each callback may hold several receivers.
/// </summary>
public sealed class ZVSceneDragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NotAuthored]
    public OnSceneBeginDragDelegate? onSceneBeginDragDelegate;

    [NotAuthored]
    public OnSceneDragDelegate? onSceneDragDelegate;

    [NotAuthored]
    public OnSceneEndDragDelegate? onSceneEndDragDelegate;

    public void OnBeginDrag(PointerEventData eventData) => onSceneBeginDragDelegate?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onSceneDragDelegate?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onSceneEndDragDelegate?.Invoke(eventData);

    protected override void OnDestroy()
    {
        onSceneBeginDragDelegate = null;
        onSceneDragDelegate = null;
        onSceneEndDragDelegate = null;
    }
}

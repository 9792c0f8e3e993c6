using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Receives the pointer event of a scene begin-drag caught by <see cref="ZVSceneDragHandler"/>.</summary>
public delegate void OnSceneBeginDragDelegate(PointerEventData eventData);

using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Receives the pointer event of a scene end-drag caught by <see cref="ZVSceneDragHandler"/>.</summary>
public delegate void OnSceneEndDragDelegate(PointerEventData eventData);

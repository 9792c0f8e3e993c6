using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Receives the pointer event of a scene drag step caught by <see cref="ZVSceneDragHandler"/>.</summary>
public delegate void OnSceneDragDelegate(PointerEventData eventData);

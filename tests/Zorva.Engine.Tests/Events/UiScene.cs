/*
 * Provides the world, input helpers and event handlers that the pointer tests are built on.
 * UiScene starts a headless host with an event system, creates canvases and images, and plays
 * whole clicks by queuing input and running frames. The handlers are attached to the images:
 * EventRecorder turns incoming events into a log line plus a Seen snapshot, and ClickOnly just
 * counts clicks.
 */
using System.Numerics;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Events;

/// <summary>A headless world with an event system and helpers to build canvases, images and recorders.</summary>
internal sealed class UiScene
{
    public UiScene()
    {
        // The host must be set first, because World reads through it on the next line.
        Host = Engines.Host();
        EventSystem = World.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public EventSystem EventSystem { get; }

    public Vector2 Center => new(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);

    public Canvas Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var obj = World.CreateLayoutObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // Sits on the same object as the canvas, whose images the tests point at.
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An image of that size, its centre at <paramref name="offset"/> from the parent's centre.</summary>
    public Image Image(SceneObject parent, Vector2 size, Vector2 offset = default, string name = "Image")
    {
        // Created as a layout object, so that LayoutRect is present for the two lines below.
        var obj = parent.CreateChild(name, layout: true);
        obj.LayoutRect!.SizeDelta = size;
        obj.LayoutRect.AnchoredPosition = offset;
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// Runs one frame for the press and one for the release, so the click has been delivered when
    /// this returns and tests can check it directly. The pointer stays at that place afterwards.
    /// </summary>
    public void Click(Vector2 at)
    {
        Host.Input.PointerMove(at);
        Host.Input.PointerDown(at);
        Host.RunFrame();
        Host.Input.PointerUp(at);
        Host.RunFrame();
    }
}

/// <summary>Logs every pointer event it receives with its object's name.</summary>
internal sealed class EventRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Can be replaced with another recorder's list to interleave their entries; positions in it
    /// then no longer match those in Records.
    /// </summary>
    public List<string> Log { get; set; } = [];

    /// <summary>Copies of the records as they were when each event arrived.</summary>
    public List<Seen> Records { get; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("init", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

    public void OnScroll(PointerEventData eventData) => Add("scroll", eventData);

    private void Add(string name, PointerEventData eventData)
    {
        Log.Add(SceneObject.Name + ":" + name);
        // Values are copied out, so a later change to the event data does not alter what was
        // recorded for an earlier event.
        Records.Add(new Seen(eventData.PointerId, eventData.Button, eventData.Position, eventData.Delta, eventData.PressPosition,
            eventData.ScrollDelta, eventData.ClickCount, eventData.PointerCurrentRaycast.SceneObject, eventData.PressEventCamera));
    }
}

/// <summary>What a handler saw of a pointer event record.</summary>
internal readonly record struct Seen(
    int PointerId, PointerButton Button, Vector2 Position, Vector2 Delta, Vector2 PressPosition,
    Vector2 ScrollDelta, int ClickCount, SceneObject? Hit, Zorva.Engine.Render.Camera? PressEventCamera);

/// <summary>Handles clicks only.</summary>
internal sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public int Clicks { get; private set; }

    /// <summary>
    /// Counts clicks from any pointer or button, without looking at the event data.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}

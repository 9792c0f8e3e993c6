namespace Zorva;

/// <summary>The event names the pointer listeners pass to scripts, spelled as scripts expect them.</summary>
public static class UIPointerEvents
{
    public const string Down = "Down";
    public const string Up = "Up";
    public const string Click = "Click";
    public const string LongPress = "LongPress";
    public const string Enter = "Enter";
    public const string Exit = "Exit";
    public const string InitDrag = "InitDrag";
    public const string BeginDrag = "BeginDrag";
    public const string Draging = "Draging";
    public const string EndDrag = "EndDrag";
}

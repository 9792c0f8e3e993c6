namespace Zorva.Engine.UI;

/// <summary>
/// The record a controller keeps of the rectangle properties it drives: added to as it lays
/// out, cleared before each pass and when it is disabled.
/// </summary>
public sealed class DrivenRectTracker
{
    private readonly List<(object Driver, LayoutRect Rect, DrivenProperties Properties)> entries = [];

    public int Count => entries.Count;

    public void Add(object driver, LayoutRect rect, DrivenProperties properties)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(rect);
        for (var i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].Rect, rect) && ReferenceEquals(entries[i].Driver, driver))
            {
                entries[i] = (driver, rect, entries[i].Properties | properties);
                return;
            }
        }
        entries.Add((driver, rect, properties));
    }

    /// <summary>The properties of <paramref name="rect"/> recorded as driven.</summary>
    public DrivenProperties DrivenOf(LayoutRect rect)
    {
        var result = DrivenProperties.None;
        for (var i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].Rect, rect))
            {
                result |= entries[i].Properties;
            }
        }
        return result;
    }

    public void Clear() => entries.Clear();
}

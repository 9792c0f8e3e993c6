namespace Zorva.Engine.UI;

/// <summary>
/// The record a controller keeps of the rectangle properties it drives: added to as it lays
/// out, cleared before each pass and when it is disabled. Kept by rectangle, so a group of a
/// thousand children records each in constant time.
/// </summary>
public sealed class DrivenRectTracker
{
    private readonly Dictionary<LayoutRect, DrivenProperties> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    public void Add(object driver, LayoutRect rect, DrivenProperties properties)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(rect);
        entries[rect] = entries.GetValueOrDefault(rect) | properties;
    }

    /// <summary>The properties of <paramref name="rect"/> recorded as driven.</summary>
    public DrivenProperties DrivenOf(LayoutRect rect) => entries.GetValueOrDefault(rect);

    public void Clear() => entries.Clear();
}

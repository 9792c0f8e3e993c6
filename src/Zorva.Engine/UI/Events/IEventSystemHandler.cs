namespace Zorva.Engine.UI;

/// <summary>The root of the handler interfaces the event system delivers to.</summary>
public interface IEventSystemHandler
{
}

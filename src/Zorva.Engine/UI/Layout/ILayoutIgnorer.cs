namespace Zorva.Engine.UI;

/// <summary>An object that asks its parent's layout group to leave it out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

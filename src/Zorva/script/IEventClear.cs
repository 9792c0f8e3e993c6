namespace Zorva;

/// <summary>Drops its script callbacks when told to.</summary>
public interface IEventClear
{
    void Clear();
}

namespace Zorva;

/// <summary>Told when its screen is attached to a parent and when it is removed from it.</summary>
public interface ICustomCycle
{
    void AttachToParent();

    void RemoveFromParent();
}

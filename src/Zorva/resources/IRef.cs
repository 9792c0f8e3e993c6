namespace Zorva;

/// <summary>A record with a reference count that scripts raise and lower.</summary>
public interface IRef
{
    void IncreaseRefCount();

    void DecreaseRefCount();
}

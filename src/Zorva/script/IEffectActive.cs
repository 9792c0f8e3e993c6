namespace Zorva;

/// <summary>An effect switched back to its authored state or off with its screen.</summary>
public interface IEffectActive
{
    void ActiveDefault();

    void ActiveFalse();
}

namespace Zorva.Engine.Animation;

/// <summary>
/// The parameters of an object's animator that game code reads and writes: boolean parameters
/// by the hash of their name. A component that animates a model implements it.
/// </summary>
public interface IAnimatorParameters
{
    bool GetBool(int id);

    void SetBool(int id, bool value);
}

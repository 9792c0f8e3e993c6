namespace Zorva.Engine;

/// <summary>Supplies scene files by scene name: a folder now, bundles later.</summary>
public interface ISceneSource
{
    IEnumerable<string> SceneNames { get; }

    /// <summary>
    /// Reads the scene's JSON; false when this source has no scene of that name. The file name
    /// is what errors name. Read failures throw <see cref="IOException"/>.
    /// </summary>
    bool TryRead(string name, out string fileName, out string text);
}

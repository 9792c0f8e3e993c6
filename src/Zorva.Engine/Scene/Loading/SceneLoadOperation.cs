namespace Zorva.Engine;

/// <summary>
/// A scene being loaded in the background, one stage per frame. <see cref="Progress"/> rises to
/// 0.9 and holds there until <see cref="AllowActivation"/> is true; activation replaces the
/// active scene and brings progress to 1. Routines can yield the operation to wait for it.
/// </summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    private string fileName = string.Empty;
    private string text = string.Empty;
    private Scene? prepared;
    private int stage;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading, 0.9 while activation is held, 1 when done.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>While false, a loaded scene waits at 0.9 instead of replacing the active one.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Why the load failed; the active scene is then untouched.</summary>
    public ContentError? Error { get; private set; }

    /// <summary>The new active scene, once done.</summary>
    public Scene? Scene { get; private set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    /// <summary>Raised once, when done or failed.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <summary>Does this frame's stage of the work.</summary>
    internal void Advance(SceneLoader loader)
    {
        try
        {
            switch (stage)
            {
                case 0:
                    (fileName, text) = loader.ReadSource(SceneName);
                    Progress = 0.3f;
                    stage = 1;
                    return;
                case 1:
                    prepared = SceneFileReader.Read(loader.World, SceneName, fileName, text);
                    text = string.Empty;
                    Progress = 0.9f;
                    stage = 2;
                    break;
            }
        }
        catch (ContentException exception)
        {
            Fail(exception.Error);
            return;
        }
        if (stage == 2 && AllowActivation)
        {
            loader.Replace(prepared!);
            Scene = prepared;
            Progress = 1f;
            Finish();
        }
    }

    private void Fail(ContentError error)
    {
        Logger.LogError("Scene {0} not loaded: {1}", SceneName, error);
        Error = error;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception exception)
        {
            Logger.LogError("Scene load completion handler failed: {0}: {1}", exception.GetType().Name, exception.Message);
        }
    }
}

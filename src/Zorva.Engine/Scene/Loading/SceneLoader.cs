namespace Zorva.Engine;

/// <summary>
/// The world's scenes: the active scene, the persistent scene of objects kept across loads,
/// and loading scenes by name from the built-in scene list. A load replaces the active scene:
/// its objects are destroyed (<see cref="SceneUnloaded"/>), the new scene's objects are
/// activated, then <see cref="ActiveSceneChanged"/> and <see cref="SceneLoaded"/> are raised.
/// A load that fails leaves everything as it was.
/// </summary>
public sealed class SceneLoader
{
    public const string PersistentSceneName = "KeptAcrossLoads";

    private readonly Queue<SceneLoadOperation> background = new();
    private readonly Scene[] loaded = new Scene[2];

    internal SceneLoader(World world)
    {
        World = world;
        ActiveScene = new Scene(world, "Untitled");
        ActiveScene.MarkLoaded();
        PersistentScene = new Scene(world, PersistentSceneName);
        PersistentScene.MarkLoaded();
        loaded[0] = ActiveScene;
        loaded[1] = PersistentScene;
    }

    public World World { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The active scene, then the persistent scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public SceneList BuiltInScenes { get; } = new();

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Loads a scene and replaces the active scene with it at once.</summary>
    public LoadResult<Scene> LoadScene(string name)
    {
        try
        {
            var (fileName, text) = ReadSource(name);
            var scene = SceneFileReader.Read(World, name, fileName, text);
            Replace(scene);
            return LoadResult<Scene>.Success(scene);
        }
        catch (ContentException exception)
        {
            Logger.LogError("Scene {0} not loaded: {1}", name, exception.Error);
            return LoadResult<Scene>.Failure(exception.Error);
        }
    }

    /// <summary>Starts loading a scene in the background; loads run one after another.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var operation = new SceneLoadOperation(name);
        background.Enqueue(operation);
        return operation;
    }

    /// <summary>Moves the object's root to the persistent scene.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var scene = root.Scene;
        if (scene is null || scene.World != World)
        {
            Logger.LogError("'{0}' is not in a scene of this world; it cannot be kept across loads.", root.Name);
            return;
        }
        if (scene == PersistentScene)
        {
            return;
        }
        scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }

    internal void AdvanceBackgroundLoads()
    {
        if (background.Count == 0)
        {
            return;
        }
        var operation = background.Peek();
        operation.Advance(this);
        if (operation.IsDone)
        {
            background.Dequeue();
        }
    }

    internal (string FileName, string Text) ReadSource(string name)
    {
        try
        {
            if (BuiltInScenes.TryRead(name, out var fileName, out var text))
            {
                return (fileName, text);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(name, "$", $"expected a readable scene file: {exception.Message}"));
        }
        var known = string.Join(", ", BuiltInScenes.Names);
        throw new ContentException(new ContentError("built-in scene list", "$",
            $"expected a scene name from the list ({(known.Length == 0 ? "empty" : known)}), found \"{name}\""));
    }

    internal void Replace(Scene scene)
    {
        var old = ActiveScene;
        old.Unload();
        Raise(SceneUnloaded, old);
        ActiveScene = scene;
        loaded[0] = scene;
        scene.MarkLoaded();
        try
        {
            ActiveSceneChanged?.Invoke(old, scene);
        }
        catch (Exception exception)
        {
            Logger.LogError("Active scene handler failed: {0}: {1}", exception.GetType().Name, exception.Message);
        }
        Raise(SceneLoaded, scene);
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        try
        {
            handlers?.Invoke(scene);
        }
        catch (Exception exception)
        {
            Logger.LogError("Scene handler for {0} failed: {1}: {2}", scene.Name, exception.GetType().Name, exception.Message);
        }
    }
}

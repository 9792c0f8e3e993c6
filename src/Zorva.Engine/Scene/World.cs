using Zorva.Engine.Input;
using Zorva.Engine.Render;

namespace Zorva.Engine;

/// <summary>
/// One running game: its scenes, clocks, screen, input and the frame that drives them all.
/// Hosts create a world and call <see cref="Step"/> once per frame; nothing in it is static,
/// so several worlds (tests) can run side by side.
/// </summary>
public sealed class World
{
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<Action>[] frameSteps = [[], [], []];

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        App = new AppInfo(options.Profile, options.DataFolder, options.Version, options.IsDevelopment);
        Screen = new Screen(options.Profile);
        Limits = options.Limits;
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneLoader(this);
        Particles = new Particles.ParticleSimulator(this);
    }

    public Time Time { get; } = new();

    /// <summary>The engine's bounds on content and scripts, fixed when the world is made.</summary>
    public EngineLimits Limits { get; }

    public Screen Screen { get; }

    public AppInfo App { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    public SceneLoader Scenes { get; }

    /// <summary>Component types that templates and scenes may name.</summary>
    public ComponentTypes ComponentTypes { get; } = new();

    /// <summary>Resolves asset references in scene files; bundles plug in here.</summary>
    public IAssetResolver Assets { get; set; } = new AssetTable();

    public Scene ActiveScene => Scenes.ActiveScene;

    /// <summary>The draw items of the last frame, back to front; the host's back end draws them.</summary>
    public RenderList RenderList { get; } = new();

    /// <summary>Fog and the installed light maps the 3D pass reads.</summary>
    public Zorva.Engine.Render.RenderSettings RenderSettings { get; } = new();

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    internal BehaviourRunner Behaviours { get; } = new();

    internal RoutineScheduler Routines { get; }

    /// <summary>The particle systems that emit or have particles left.</summary>
    internal Particles.ParticleSimulator Particles { get; }

    /// <summary>
    /// Runs one frame, in the fixed order written out step by step below.
    /// </summary>
    public void Step(float deltaTime, IInputSource? input = null)
    {
        InFrame = true;
        Time.BeginFrame(deltaTime);

        // 1. Input is read.
        Input.BeginFrame(input);

        // 2. Behaviours enabled since the last frame get their first-frame callback.
        Behaviours.RunStarts();

        // 3. Physics steps, as many as the accumulated scaled time holds.
        while (Time.BeginFixedStep())
        {
            Behaviours.RunFixedUpdates();
            Time.EndFixedStep();
        }

        // 4. Per-frame updates.
        Behaviours.RunUpdates();

        // 5. Routines resume, then background scene loads advance (a routine may have allowed activation).
        Routines.ResumeFrame();
        Scenes.AdvanceBackgroundLoads();

        // 6. Tweens advance.
        RunFrameSteps(FrameStage.Tweens);

        // 7. Late updates.
        Behaviours.RunLateUpdates();

        // 8. Layouts are rebuilt.
        RunFrameSteps(FrameStage.Layout);
        Behaviours.RectSizes.Check(); // rectangles whose size changed tell their handlers
        Particles.Step(); // particles advance from where layout put their emitters

        // 9. Canvases and renderers fill the render list (frame steps may add more), ordered by sorting order.
        RenderList.BeginFrame(this);
        RunFrameSteps(FrameStage.Render);
        RenderList.EndFrame();

        // 10. End-of-frame routines resume.
        Routines.ResumeEndOfFrame();

        // 11. Deferred destructions happen.
        RunDeferredDestruction();
        Routines.RemoveFinished();

        // 12. Drawing the render list and pacing the frame belong to the host's back end.
        InFrame = false;
    }

    /// <summary>Adds a pass at a frame stage; passes of one stage run in the order they were added.</summary>
    public void AddFrameStep(FrameStage stage, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        frameSteps[(int)stage].Add(step);
    }

    public bool RemoveFrameStep(FrameStage stage, Action step) => frameSteps[(int)stage].Remove(step);

    /// <summary>Makes an object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name) => ActiveScene.CreateObject(name);

    public SceneObject CreateLayoutObject(string name) => ActiveScene.CreateLayoutObject(name);

    /// <summary>
    /// Copies an object and everything below it, with references inside the copied tree
    /// pointing at the copies. The copy goes under <paramref name="parent"/>, or to the root
    /// of the active scene; by default it keeps the original's local placement. Null (logged)
    /// when the tree holds more objects than <see cref="EngineLimits.MaxObjectsPerInstantiation"/>.
    /// </summary>
    public SceneObject? Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot copy '{original.Name}': it is destroyed.", nameof(original));
        }
        if (!WithinObjectLimit(original))
        {
            return null;
        }
        var copy = ObjectCloner.Clone(original);
        Place(copy, parent, worldPositionStays ? original.Transform : null);
        return copy;
    }

    /// <summary>
    /// Makes a new object tree from a template, under <paramref name="parent"/> or at the root of
    /// the active scene. Null (logged) when the tree holds more objects than
    /// <see cref="EngineLimits.MaxObjectsPerInstantiation"/>.
    /// </summary>
    public SceneObject? Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate '{template.Name}': the template is destroyed.", nameof(template));
        }
        if (!WithinObjectLimit(template.Root))
        {
            return null;
        }
        var copy = ObjectCloner.Clone(template.Root);
        Place(copy, parent, null);
        return copy;
    }

    /// <summary>
    /// Destroys an object or component at the end of the current frame (or of the next one
    /// when called between frames). Until then it works as usual; afterwards
    /// <see cref="EngineObject.IsDestroyed"/> is true. Other engine objects (assets) are released at once.
    /// </summary>
    public void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject obj when obj.IsDestroyed || obj.DestroyQueued:
                return;
            case SceneObject obj:
                obj.DestroyQueued = true;
                destroyQueue.Add(obj);
                return;
            case Transform transform:
                Logger.LogError("The transform of '{0}' cannot be destroyed on its own; destroy the object.", transform.Name);
                return;
            case Component component when component.IsDestroyed || component.DestroyQueued:
                return;
            case Component component:
                component.DestroyQueued = true;
                destroyQueue.Add(component);
                return;
            default:
                target.MarkDestroyed();
                return;
        }
    }

    /// <summary>Destroys at once, callbacks included. Prefer <see cref="Destroy"/> inside a frame.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject obj:
                obj.DestroyNow();
                return;
            case Transform transform:
                Logger.LogError("The transform of '{0}' cannot be destroyed on its own; destroy the object.", transform.Name);
                return;
            case Component component:
                DestroyComponentNow(component);
                return;
            default:
                target.MarkDestroyed();
                return;
        }
    }

    /// <summary>Moves the object's root to the persistent scene, so it survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);

    /// <summary>The first active object with this name, or at this path from a root, in the loaded scenes.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            var found = scene.Find(nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        Walk(obj =>
        {
            if (found is null && obj.ActiveInHierarchy && obj.CompareTag(tag))
            {
                found = obj;
            }
        });
        return found;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results) =>
        Walk(obj =>
        {
            if (obj.ActiveInHierarchy && obj.CompareTag(tag))
            {
                results.Add(obj);
            }
        });

    /// <summary>Every component of the type in the loaded scenes, in hierarchy order.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Tells every active and enabled behaviour that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        foreach (var behaviour in CollectActiveBehaviours())
        {
            try
            {
                behaviour.RunApplicationPause(paused);
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, behaviour, "OnApplicationPause");
            }
        }
    }

    public void SendApplicationFocus(bool focused)
    {
        foreach (var behaviour in CollectActiveBehaviours())
        {
            try
            {
                behaviour.RunApplicationFocus(focused);
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, behaviour, "OnApplicationFocus");
            }
        }
    }

    internal void RunDeferredDestruction()
    {
        // Destructions requested by destruction callbacks join the end of this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject obj:
                    obj.DestroyNow();
                    break;
                case Component component:
                    DestroyComponentNow(component);
                    break;
            }
        }
        destroyQueue.Clear();
    }

    private static void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (component is Behaviour behaviour)
        {
            behaviour.MarkDestroying();
        }
        component.BeginDestroy();
        component.SceneObject.RemoveComponent(component);
        component.FinishDestroy();
    }

    /// <summary>Counts the tree before copying any of it, so a refused copy leaves nothing behind.</summary>
    private bool WithinObjectLimit(SceneObject original)
    {
        var count = ObjectCloner.CountObjects(original);
        if (count <= Limits.MaxObjectsPerInstantiation)
        {
            return true;
        }
        Logger.LogError("Cannot instantiate '{0}': its {1} objects are more than MaxObjectsPerInstantiation ({2}).",
            original.Name, count, Limits.MaxObjectsPerInstantiation);
        return false;
    }

    private void Place(SceneObject copy, Transform? parent, Transform? keepWorldOf)
    {
        if (parent is null)
        {
            ActiveScene.Attach(copy);
            return;
        }
        if (keepWorldOf is not null)
        {
            // The copy starts where the original is in the world.
            copy.Transform.Position = keepWorldOf.Position;
            copy.Transform.Rotation = keepWorldOf.Rotation;
            copy.Transform.SetParent(parent, true);
            return;
        }
        copy.Transform.SetParent(parent, false);
    }

    private void RunFrameSteps(FrameStage stage)
    {
        var steps = frameSteps[(int)stage];
        var count = steps.Count;
        for (var i = 0; i < count && i < steps.Count; i++)
        {
            try
            {
                steps[i]();
            }
            catch (Exception exception)
            {
                Logger.LogError("Frame step {0} failed: {1}: {2}", stage, exception.GetType().Name, exception.Message);
            }
        }
    }

    /// <summary>A snapshot, so that callbacks may change the scene while it is walked.</summary>
    private List<Behaviour> CollectActiveBehaviours()
    {
        var behaviours = new List<Behaviour>();
        FindObjectsOfType(behaviours);
        behaviours.RemoveAll(static b => !b.IsActiveAndEnabled);
        return behaviours;
    }

    private void Walk(Action<SceneObject> visit)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                WalkTree(root, visit);
            }
        }
    }

    private static void WalkTree(SceneObject obj, Action<SceneObject> visit)
    {
        var walk = new SubtreeWalk(obj.Transform);
        while (walk.MoveNext())
        {
            visit(walk.Current.SceneObject);
        }
    }
}

using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>
/// Binds the scene objects a tree acts on to its shared variables: in running mode the scripts
/// create each character (its <see cref="BindObject.prefab"/>); in editor mode, or for an entry
/// that must not be created, the object is found by name. Fails on every update until all are bound.
/// </summary>
public sealed class BindAllObjects : ActionTask
{
    public sealed class BindObject
    {
        public string name = string.Empty;
        public string prefab = string.Empty;
        public Vector3 birthPos;
        public Vector3 birthRot;
        public SharedSceneObject bindObject = new();
        public int objectType = 1;
    }

    public BindObject[] objKeys = [];
    public bool hasBind;

    public override void OnStart() => BindAll();

    public override TaskResult OnUpdate()
    {
        BindAll();
        return hasBind ? TaskResult.Success : TaskResult.Failure;
    }

    public override void OnEnd() => hasBind = false;

    public override void OnBehaviorComplete() => hasBind = false;

    public void BindAll()
    {
        if (hasBind)
        {
            return;
        }
        var manager = ZVBehaviorManager.Instance;
        foreach (var entry in objKeys)
        {
            if (!EngineObject.IsAlive(entry.bindObject.Value))
            {
                if (manager.IsLoadObject() && entry.objectType > 0)
                {
                    if (manager.LoadObject(entry.prefab) is { } made)
                    {
                        made.Name = entry.name;
                        entry.bindObject.Value = made;
                        made.Transform.Position = entry.birthPos;
                        made.Transform.Rotation = EulerAngles.ToQuaternion(entry.birthRot);
                    }
                }
                else
                {
                    entry.bindObject.Value = Owner?.World.Find(entry.name);
                }
            }
            if (!EngineObject.IsAlive(entry.bindObject.Value))
            {
                return;
            }
        }
        hasBind = true;
    }
}

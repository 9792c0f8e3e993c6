using System.Numerics;

namespace Zorva.Engine;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent, the
/// parent itself and the sibling order. World values are derived and cached until something
/// above or at this transform changes.
/// </summary>
public class Transform : Component
{
    // Kept per thread for the two walks that run on every placement change, which call no user code.
    [ThreadStatic]
    private static SubtreeWalk? spareWalk;
    [ThreadStatic]
    private static List<Transform>? spareLine;

    private List<Transform>? children; // made on the first child: most objects are leaves
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private bool worldDirty = true;

    internal Transform()
    {
    }

    public Transform? Parent => parent;

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public int ChildCount => children?.Count ?? 0;

    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)children ?? [];

    public Transform GetChild(int index) => children is null ? throw new ArgumentOutOfRangeException(nameof(index)) : children[index];

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as angles in degrees, applied around Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldDirty();
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>; identity when a scale of zero makes it singular.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            RefreshWorld();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale as the product of the local scales (exact without rotated, unevenly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            RefreshWorld();
            return lossyScale;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Puts this transform under <paramref name="newParent"/> (null: a root of its scene) as the
    /// last child. With <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local values are. Refuses (and logs) a parent inside its own subtree.
    /// </summary>
    public bool SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return true;
        }
        if (IsDestroyed || newParent is { IsDestroyed: true })
        {
            Logger.LogError("Cannot put '{0}' under '{1}': one of them is destroyed.", Name, newParent?.Name ?? "the scene");
            return false;
        }
        // A leaf (every new object) has nothing below it to check: building a deep chain stays linear.
        if (newParent is not null && (newParent == this || ChildCount > 0 && newParent.IsChildOf(this)))
        {
            Logger.LogError("Cannot put '{0}' under '{1}': that is inside its own subtree.", Name, newParent.Name);
            return false;
        }
        if (newParent is not null && newParent.SceneObject.Scene is { } target && SceneObject.Scene is { } current
            && target.World != current.World)
        {
            Logger.LogError("Cannot put '{0}' under '{1}': they belong to different worlds.", Name, newParent.Name);
            return false;
        }
        var (worldPosition, keptRotation, worldScale) = worldPositionStays ? (Position, Rotation, LossyScale) : default;

        var scene = newParent is null ? SceneObject.Scene : newParent.SceneObject.Scene;
        DetachFromParent();
        if (newParent is null)
        {
            scene?.AddRoot(SceneObject);
        }
        else
        {
            (newParent.children ??= []).Add(this);
            parent = newParent;
            if (SceneObject.RenderParts != 0)
            {
                newParent.SceneObject.AddRenderParts(SceneObject.RenderParts);
            }
        }
        if (scene != SceneObject.Scene)
        {
            SceneObject.SetSceneRecursive(scene);
        }
        if (worldPositionStays)
        {
            KeepWorldPlacement(worldPosition, keptRotation, worldScale);
        }
        MarkWorldDirty();
        SceneObject.RefreshActiveInHierarchy();
        return true;
    }

    /// <summary>Index among the siblings (or among the scene's roots for a root).</summary>
    public int GetSiblingIndex()
    {
        if (parent is not null)
        {
            return parent.children!.IndexOf(this);
        }
        return SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is not null)
        {
            MoveInList(parent.children!, this, index);
        }
        else
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/' ("Buttons/btnOk"),
    /// inactive objects included.
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (segment.Length == 0)
            {
                continue;
            }
            current = current.FindChild(segment);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    internal static void MoveInList<T>(List<T> list, T item, int index)
    {
        var old = list.IndexOf(item);
        if (old < 0)
        {
            return;
        }
        list.RemoveAt(old);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>Adds a child while building a detached tree (no checks, no callbacks: nothing is active yet).</summary>
    internal void AddChildDetached(Transform child)
    {
        (children ??= []).Add(child);
        child.parent = this;
        child.MarkWorldDirty();
        if (child.SceneObject.RenderParts != 0)
        {
            SceneObject.AddRenderParts(child.SceneObject.RenderParts);
        }
    }

    internal void DetachFromParent()
    {
        if (parent is not null)
        {
            parent.children!.Remove(this);
            if (SceneObject.RenderParts != 0)
            {
                parent.SceneObject.AddRenderParts(-SceneObject.RenderParts);
            }
            parent = null;
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
    }

    /// <summary>Marks this subtree's world values stale. A stale transform has only stale descendants.</summary>
    protected void MarkWorldDirty()
    {
        if (worldDirty)
        {
            return;
        }
        worldDirty = true;
        if (ChildCount == 0)
        {
            return;
        }
        var walk = spareWalk ?? new SubtreeWalk();
        spareWalk = null;
        walk.Reset(this);
        walk.MoveNext();
        while (walk.MoveNext())
        {
            if (walk.Current.worldDirty)
            {
                walk.SkipChildren();
                continue;
            }
            walk.Current.worldDirty = true;
        }
        if (walk.Capacity <= 1024)
        {
            spareWalk = walk; // a deep subtree's stack is not kept alive
        }
    }

    /// <summary>Brings the cached world values up to date, the stale ancestors first, top down without recursion.</summary>
    protected void RefreshWorld()
    {
        if (!worldDirty)
        {
            return;
        }
        if (parent is not { worldDirty: true })
        {
            ComputeWorld();
            return;
        }
        // Stale transforms form an unbroken line up from here, because a fresh one has only fresh ancestors.
        var line = spareLine ?? [];
        spareLine = null;
        for (var t = this; t is { worldDirty: true }; t = t.parent)
        {
            line.Add(t);
        }
        for (var i = line.Count - 1; i >= 0; i--)
        {
            line[i].ComputeWorld();
        }
        line.Clear();
        if (line.Capacity <= 1024)
        {
            spareLine = line; // a deep chain's list is not kept alive
        }
    }

    /// <summary>Works out this transform's own derived values before its world values (a layout rectangle's size).</summary>
    private protected virtual void ComputeDerived()
    {
    }

    /// <summary>The world values from the local ones and the parent's, which must be fresh.</summary>
    private void ComputeWorld()
    {
        ComputeDerived();
        var local = Matrix4x4.CreateScale(localScale)
            * Matrix4x4.CreateFromQuaternion(localRotation)
            * Matrix4x4.CreateTranslation(LocalPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.localToWorld;
            worldRotation = Quaternion.Concatenate(localRotation, parent.worldRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        worldDirty = false;
    }

    internal virtual void CopyPlacementFrom(Transform source)
    {
        // Raw fields: a layout rectangle's position depends on its parent, which may differ here.
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkWorldDirty();
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < ChildCount; i++)
        {
            if (name.SequenceEqual(children![i].SceneObject.Name))
            {
                return children[i];
            }
        }
        return null;
    }

    private void KeepWorldPlacement(Vector3 worldPosition, Quaternion rotation, Vector3 worldScale)
    {
        MarkWorldDirty();
        if (parent is null)
        {
            localRotation = rotation;
            localScale = worldScale;
            LocalPosition = worldPosition;
            return;
        }
        var parentScale = parent.LossyScale;
        localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation)));
        localScale = new Vector3(
            parentScale.X != 0 ? worldScale.X / parentScale.X : localScale.X,
            parentScale.Y != 0 ? worldScale.Y / parentScale.Y : localScale.Y,
            parentScale.Z != 0 ? worldScale.Z / parentScale.Z : localScale.Z);
        LocalPosition = parent.InverseTransformPoint(worldPosition);
    }
}

using System.Numerics;

namespace Hearthvale.Engine;

/// Position, rotation and scale of a scene object relative to its parent.
/// The world is y-up; forward is +z, right is +x.
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool dirty = true;
    // A change marks only this transform; a child notices its parent's change when it is next read,
    // by comparing the parent's version with the one it last saw. So moving a walker or swinging a
    // limb costs the same whatever hangs below it.
    private int version;
    private int parentVersionSeen;
    // Listeners on this transform or below it: a change must reach those at once (the physics world
    // and the selection index keep lists of what moved), and only those.
    private int listenersBelow;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    // Set when the object is destroyed, so code that walks many transforms (a pose) can skip a gone one
    // without reading the object as well.
    internal bool ObjectDestroyed { get; set; }
    // Reads the first and the last of the fields a pose writes, so both cache lines they may lie on are fetched.
    internal int ReachPoseFields() => version + (int)localScale.X;
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    /// Changes whenever this transform or an ancestor has changed since it was last read; lets caches
    /// (physics, rendering) skip unchanged objects.
    public int Version
    {
        get
        {
            CatchUp();
            return version;
        }
    }

    // Who wants to hear at once when this transform or an ancestor changes: colliders filed in a
    // physics world, selectables in their spatial index. So they need not look at everything whenever
    // anything moves. The first is kept in the transform itself, the rest in a list after it, so a
    // walker's move (one selection listener) reads no list.
    private ITransformListener? firstListener;
    private List<ITransformListener>? moreListeners;

    /// Tells the listener of every change of this transform or an ancestor, until it is removed.
    public void AddListener(ITransformListener listener)
    {
        if (firstListener == null) firstListener = listener;
        else (moreListeners ??= new List<ITransformListener>(1)).Add(listener);
        for (var t = this; t != null; t = t.parent) t.listenersBelow++;
    }

    public void RemoveListener(ITransformListener listener)
    {
        if (firstListener == listener)
        {
            // the next in order takes the first place
            firstListener = null;
            if (moreListeners is { Count: > 0 })
            {
                firstListener = moreListeners[0];
                moreListeners.RemoveAt(0);
            }
        }
        else if (moreListeners == null || !moreListeners.Remove(listener)) return;
        for (var t = this; t != null; t = t.parent) t.listenersBelow--;
    }

    private int OwnListeners => firstListener == null ? 0 : 1 + (moreListeners?.Count ?? 0);

    private void TellListeners()
    {
        if (firstListener == null) return;
        firstListener.TransformChanged(this);
        if (moreListeners != null)
            foreach (var l in moreListeners) l.TransformChanged(this);
    }

    /// The object's own listeners hear of a change that is not a move (its layer).
    internal void NoteListenersChanged() => TellListeners();

    // Takes in a change of an ancestor since the last read.
    private void CatchUp()
    {
        if (parent == null) return;
        int seen = parent.Version;
        if (seen == parentVersionSeen) return;
        parentVersionSeen = seen;
        version++;
        dirty = true;
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Normalized(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            CatchUp();
            if (dirty)
            {
                worldMatrix = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
                dirty = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Normalized(parent.Rotation * localRotation);
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// Scale along the object's own axes, ignoring shear from rotated parents.
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    /// Rotation as Euler angles in degrees (x pitch, y yaw, z roll).
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// Re-parents; with keepWorld the object keeps its world pose.
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Object.Name} under its own child");
        var pos = Position;
        var rot = Rotation;
        for (var t = parent; t != null; t = t.parent) t.listenersBelow -= listenersBelow;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        for (var t = parent; t != null; t = t.parent) t.listenersBelow += listenersBelow;
        parentVersionSeen = parent?.Version ?? 0;
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Object.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public Transform GetChild(int index) => children[index];

    private void MarkDirty()
    {
        dirty = true;
        version++;
        if (listenersBelow > 0) NoteListenersMoved();
    }

    private void NoteListenersMoved()
    {
        int own = OwnListeners;
        TellListeners();
        // A walker's collider and selection sit on its root: its limbs need not be looked at.
        if (listenersBelow == own) return;
        foreach (var c in children)
            if (c.listenersBelow > 0) c.NoteListenersMoved();
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var len = q.Length();
        // A zero quaternion (an unset saved rotation) would poison every matrix: treat it as no rotation.
        if (len < 1e-6f || float.IsNaN(len)) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }
}

/// Hears at once when a transform or one of its ancestors changes (the listener should only note it:
/// it is called from inside the change).
public interface ITransformListener
{
    void TransformChanged(Transform transform);
}

/*
 * Stores each object's pose as local position, rotation and scale, and derives its world matrix
 * and rotation from the parent chain only when they are read. Local setters store a value and call
 * MarkDirty, which flags the whole subtree; a world read calls Refresh, which recomputes a flagged
 * node and pulls its parent up to date first. World setters convert to a local value through the
 * parent and then use the local setters. SetParent also keeps the child lists, the scene's root
 * list and the activation state in step with the new parent.
 */
using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. Axes: +X right, +Y up,
/// +Z forward (left-handed); Euler angles in degrees, applied Z, then X, then Y.
/// World values are cached and recomputed when this transform or an ancestor changes.
/// </summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    /// <summary>
    /// List order is sibling order. An entry here must always match that child's parent field, so
    /// change both together.
    /// </summary>
    internal readonly List<Transform> children = new();

    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform or an ancestor (physics and UI read it).</summary>
    public int Version { get; private set; }

    internal Transform() { }

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public int SiblingIndex
    {
        // A root is looked up in its scene's root list instead; without a scene the index is 0.
        get => parent?.children.IndexOf(this) ?? (GameObjectSceneRoots()?.IndexOf(GameObject) ?? 0);
        set
        {
            var siblings = parent is null ? null : parent.children;
            if (siblings is not null)
            {
                // Removing first makes Count the last valid slot: with 3 siblings, int.MaxValue
                // clamps to 2, the end.
                siblings.Remove(this);
                siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
                return;
            }
            // Roots keep their order in their scene (it is the order finds and walks see).
            var roots = GameObjectSceneRoots();
            if (roots is null || !roots.Remove(GameObject)) return;
            roots.Insert(Math.Clamp(value, 0, roots.Count), GameObject);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    List<GameObject>? GameObjectSceneRoots() => GameObject.scene?.roots;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => localRotation.ToEuler(); set => LocalRotation = Quat.Euler(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    /// <summary>
    /// The inverse is not cached: each read inverts the matrix again, so keep it in a local when
    /// converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Refresh(); Matrix4x4.Invert(localToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent is null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left: under a
            // parent yawed 90°, a world yaw of 120° is stored as 30°.
            if (parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles { get => Rotation.ToEuler(); set => Rotation = Quat.Euler(value); }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vec.Forward, Rotation);
    public Vector3 Up => Vector3.Transform(Vec.Up, Rotation);

    public Vector3 Right
    {
        get => Vector3.Transform(Vec.Right, Rotation);
        set => Rotation = Quat.FromToRotation(Vec.Right, value);
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors rotation and
    /// scale. With scale 2 at (10,0,0) and no rotation, (1,0,0) becomes (12,0,0), (1,0,0) and
    /// (2,0,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter marks the subtree by itself, so one call raises Version by two.
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        var dir = worldPoint - Position;
        // Within a millionth of a unit there is no usable direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp ?? Vec.Up);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // The right-hand factor applies first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles (degrees) about the local or world axes.</summary>
    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Only the rotation is applied to delta, so a scaled object still moves by delta's full
        // length.
        if (space == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    /// <summary>Re-parents; by default the world pose is kept. A null parent makes a scene root.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // Starting at newParent itself also catches parenting to self, and throwing here leaves
        // the hierarchy untouched.
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor");
        // These are read through the old parent, so they must be taken before the links change.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var world = EngineWorld.Current;
        if (parent is null) world.Scenes.RemoveRoot(GameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) world.Scenes.AddRoot(GameObject, GameObject.scene ?? world.Scenes.CreationTarget);
        else
        {
            // Appending makes it the last sibling; the subtree then follows the new parent into
            // its scene.
            parent.children.Add(this);
            world.Scenes.SetSceneRecursive(GameObject, parent.GameObject.scene);
        }
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Writes the field directly because MarkDirty follows. A world scale of 2 under a
            // parent scale of 4 gives 0.5.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when keepWorld is false: the local values stay, but the new parent changes
        // the world pose.
        MarkDirty();
        world.Lifecycle.RefreshActivation(GameObject);
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out, so the world scale is kept as the local
    /// one.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by "/"-separated child names; inactive objects are included.</summary>
    public Transform? FindChild(string path)
    {
        // An empty path returns this transform. Each part takes the first live match and never
        // backtracks to a later sibling of the same name.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part && !c.Destroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        // Only unlinks: no scene root is added and nothing is marked dirty. It edits the parent's
        // list, so callers must not be enumerating that list.
        parent?.children.Remove(this);
        parent = null;
    }

    void MarkDirty()
    {
        MarkSubtree(this);
    }

    static void MarkSubtree(Transform t)
    {
        // There is no early exit for nodes already dirty, since Version must count every change
        // and the hook must run each time. The hook runs inside the parent's child loop, so it
        // must not add or remove siblings.
        t.worldDirty = true;
        t.Version++;
        t.OnTransformChanged();
        foreach (var c in t.children) MarkSubtree(c);
    }

    /// <summary>Hook for derived transforms (UI rects) that depend on the pose.</summary>
    internal virtual void OnTransformChanged() { }

    void Refresh()
    {
        if (!worldDirty) return;
        // Row-vector order: scale, then rotate, then translate, with the parent's matrix on the
        // right. Quaternions compose the other way round, parent on the left.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}

/// <summary>
/// The transform of a UI element: anchors, pivot, size and anchored position in canvas units.
/// Layout lives in the UI system.
/// </summary>
public partial class RectTransform : Transform
{
    internal RectTransform() { }
}

/*
 * Keeps an object's place in the tree and its pose, storing only local values and computing the
 * world pose when it is first read after a change. Writes go through setters that convert world
 * values into the parent's space, then mark this transform and its subtree dirty. World reads go
 * through UpdateWorld, which brings the ancestors up to date first. SetParent is the central tree
 * operation: it keeps the parent link, child lists, scene roots, pose and active state in step, in
 * that order.
 */
using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, with the world pose derived and cached.
/// Every object has exactly one transform, created with it.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// These three values and the parent chain are the source of the world pose. Code that writes
    /// one of them directly must call MarkDirty afterwards, or readers keep getting the old cached
    /// pose.
    /// </summary>
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    /// <summary>
    /// List order is sibling order. An entry here and the child's parent field describe the same
    /// link, so both must change together, as SetParent does.
    /// </summary>
    internal readonly List<Transform> children = new();

    // Cached world pose; valid when !worldDirty. Invariant: a dirty transform has only dirty descendants.
    bool worldDirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Counts every change of this transform's world pose (its own or its parents'). Physics and renderers compare it to see moves.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (!value.IsFinite()) { RejectNonFinite("local position"); return; } localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { if (!value.IsFinite()) { RejectNonFinite("local rotation"); return; } localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!value.IsFinite()) { RejectNonFinite("local scale"); return; } localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored. Reading converts back from the quaternion, so a triple that was
        // set may return as different angles for the same rotation.
        get => VectorMath.ToEuler(localRotation);
        set => LocalRotation = VectorMath.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            if (!value.IsFinite()) { RejectNonFinite("position"); return; }
            if (parent is null) localPosition = value;
            else
            {
                // The stored value is local, so the world position is carried back through the
                // parent's matrix. With an unrotated parent at x = 10 and scale 2, world x = 14
                // becomes local x = 2.
                Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            if (!value.IsFinite()) { RejectNonFinite("rotation"); return; }
            value = Quaternion.Normalize(value);
            // World rotation is parent * local, so the local part is inverse(parent) * world. The
            // order matters because quaternion products do not commute.
            localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => VectorMath.ToEuler(Rotation);
        set => Rotation = VectorMath.Euler(value);
    }

    /// <summary>Approximate world scale (exact when no parent is rotated relative to a non-uniform scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies component by component up the chain and ignores rotation: local (1, 2, 1)
            // under a parent scaled (3, 1, 1) gives (3, 2, 1).
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }
    /// <summary>
    /// The inverse is not cached; each read inverts again. Fetch it once when converting many
    /// points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix { get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; } }

    public Vector3 Forward { get => Vector3.Transform(VectorMath.Forward, Rotation); set => Rotation = VectorMath.LookRotation(value); }
    public Vector3 Up => Vector3.Transform(VectorMath.Up, Rotation);
    public Vector3 Right => Vector3.Transform(VectorMath.Right, Rotation);

    /// <summary>
    /// Each setter raises Version, so one call adds two. Code that stores Version to recognise its
    /// own write must read it after this returns.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { LocalPosition = position; LocalRotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions only rotate, so length is kept. TransformVector also applies scale, and
    /// TransformPoint applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool relativeToSelf = true)
        => Position += relativeToSelf ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = VectorMath.Euler(eulerDegrees);
        // The right-hand factor acts first, so localRotation * q turns about the object's own
        // axes, while q * Rotation turns about the world axes.
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angleDegrees, bool relativeToSelf = true)
    {
        var q = VectorMath.AngleAxis(angleDegrees, axis);
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, VectorMath.Up);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - Position;
        // A point closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = VectorMath.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the root of its scene).
    /// With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // The second condition matters only where == reports a non-null parent as equal to null;
        // detaching from such a parent must still go through.
        if (newParent == parent && !(newParent is null && parent is not null)) return;
        if (newParent is not null)
        {
            // The walk starts at newParent itself, so parenting to itself is refused as well. A
            // cycle would make the loops over parents and the recursion over children endless.
            for (var p = newParent; p is not null; p = p.parent)
                if (ReferenceEquals(p, this)) { Debug.LogError($"SetParent: cannot parent '{Name}' under its own child '{newParent.Name}'"); return; }
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, because these getters derive their values from the
        // old parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var old = parent;
        var go = gameObject;
        // A transform without a parent is listed among its scene's roots instead of in a child
        // list, so exactly one of the two is updated.
        if (old is not null) old.children.Remove(this);
        else go.scene?.RemoveRoot(go);

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            // An object follows the scene of its new parent.
            if (!ReferenceEquals(go.scene, newParent.gameObject.scene)) SetSceneRecursive(go, newParent.gameObject.scene);
        }
        else
        {
            go.scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            if (newParent is null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                Matrix4x4.Invert(newParent.LocalToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(wp, inv);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
                var ps = newParent.LossyScale;
                // Divides the parent's scale out per axis: world 2 under a parent of 4 stores 0.5.
                // An axis where the parent is near zero keeps the world value.
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        // Needed even when the local pose is kept, since the world pose now depends on another
        // parent. It comes before the notifications below, so that they read the new pose.
        MarkDirty();
        if (!go.IsPrefabAsset) go.world.OnParentChanged(this, old);

        // Active-in-hierarchy may change with the new parent.
        if (!go.IsPrefabAsset)
        {
            bool parentActive = newParent is null || newParent.gameObject.activeInHierarchy;
            go.world.Lifecycle.SetHierarchyActive(go, parentActive && go.ActiveSelf);
        }
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    public int GetSiblingIndex() => parent is null ? (gameObject.scene?.IndexOfRoot(gameObject) ?? 0) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        var list = parent.children;
        list.Remove(this);
        // Clamped after the removal, against the shortened list. Moving A in A, B, C to index 5
        // clamps to 2 and gives B, C, A; int.MaxValue therefore means last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        gameObject.world.OnSiblingOrderChanged(parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a path of names separated by '/' ("Panel/Button/Label"), active or not.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" equals "A/B", and "/" returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first live match without backtracking: if two siblings share a name, a
            // path continues only below the first.
            foreach (var c in t.children) if (c.gameObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    // ---- cache ----

    void MarkDirty()
    {
        // Touches only this transform and its subtree, which lets BodyStepper write root
        // transforms from worker threads.
        Version++;
        // Descendants are visited even when already dirty, because their Version must count this
        // change too.
        if (worldDirty) { MarkChildrenDirty(); return; }
        worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.Version++;
            if (!c.worldDirty) c.worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        // Row-vector order: scale, then rotation, then translation. With scale 2 and position 5,
        // unrotated, local x = 1 becomes 7; the parent's matrix is applied after that.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            // Recurses up to the nearest clean ancestor, so a transform turns clean only after its
            // parents. That upholds the invariant on worldDirty.
            var pm = parent.LocalToWorldMatrix;
            localToWorld = local * pm;
            worldPosition = Vector3.Transform(localPosition, pm);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    void RejectNonFinite(string what)
        => Debug.LogWarning($"Transform '{Name}': ignored a non-finite {what}");
}

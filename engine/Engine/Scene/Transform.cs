/*
 * Stores position, rotation and scale relative to the parent and derives world values from them on
 * demand. A change to a local value or to the parent goes through MarkDirty, which invalidates the
 * cached world matrix of the transform and its whole subtree; the next read of LocalToWorld
 * rebuilds it from the parent's. World rotation and scale are not cached but computed by walking
 * up the parents. SetParent keeps the child lists, scene root lists and activation in step when an
 * object moves.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object relative to its parent, and the hierarchy itself.
/// Left-handed, y up, +z into the screen; matrices are row-vector (world = local * parentWorld).
/// </summary>
public class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    bool worldDirty = true;
    /// <summary>
    /// Must agree with the parent's children list: a transform with a parent appears there once.
    /// SceneObject also edits both fields directly when it copies and destroys.
    /// </summary>
    internal Transform? parent;
    internal List<Transform> children = new();

    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>Increases whenever this transform's world placement may have changed.</summary>
    public int Changed { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition == value) return; localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised before the comparison, so setting a scaled version of the current rotation
        // usually counts as no change.
        set { var q = Quaternion.Normalize(value); if (localRotation == q) return; localRotation = q; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale == value) return; localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // The angles are not stored but worked out from the quaternion, so they can differ from
        // those set while meaning the same rotation.
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Converts through the parent's inverse matrix. With an unrotated parent at (10,0,0) and
        // scale 2, setting (14,0,0) stores a local position of (2,0,0).
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The local rotation applies first, then the parent's. Built from quaternions instead of
        // the world matrix, so scale does not enter into it.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>Scale in world space, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Reading the parent's property first refreshes any dirty ancestor. The cache is
                // valid only because MarkDirty reaches every descendant.
                localToWorld = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale on an axis, gives the identity,
    /// and inverse conversions then return their input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);
    /// <summary>
    /// Directions are only rotated and keep their length, while vectors are also scaled and points
    /// are moved as well. At scale 2 without rotation, (1,0,0) stays (1,0,0) as a direction but
    /// becomes (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position = Position + (worldSpace ? delta : TransformDirection(delta));

    /// <summary>
    /// The new turn is multiplied on the right, so it happens about the object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Euler.ToQuaternion(eulerDegrees);

    /// <summary>Turns the object so its +z points at the target and its +y leans toward <paramref name="up"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var forward = target - Position;
        // With the target at the object's own position there is no direction to face, so the
        // rotation stays.
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        var upHint = up ?? Vector3.UnitY;
        var right = Vector3.Cross(upHint, forward);
        // An up hint parallel to the view gives no right axis, so another is taken. Looking
        // straight up, forward is (0,1,0) and UnitX steps in: right becomes (0,0,1) and the
        // object's +y points along world +x.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        // With row vectors, each row is the world direction of one local axis.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(basis);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>Turns the object by <paramref name="degrees"/> about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Euler.Deg2Rad);
        // Swings the offset from the point, then turns the object by the same rotation in world
        // space. At (1,0,0), 90 degrees about +y through the origin leads to (0,0,-1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    // ---- hierarchy ----

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            var list = parent?.children;
            if (list == null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            // Count - 1 is the end of the list once this transform is taken out. Of three
            // children, int.MaxValue becomes 2, which appends to the two that remain.
            int index = Math.Clamp(value, 0, list.Count - 1);
            list.Remove(this);
            list.Insert(index, this);
            OnHierarchyChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: the scene root).
    /// With <paramref name="keepWorld"/> the world placement stays; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. A loop would
        // make walks such as Root and MarkDirty recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        // Read before relinking, because these values are computed through the old parent.
        if (keepWorld)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var oldScene = SceneObject.Scene;
        if (parent != null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            SceneObject.SetSceneRecursive(newParent.SceneObject.Scene);
        }
        else
        {
            var scene = oldScene ?? Scenes.CreationTarget;
            scene.AddRoot(SceneObject);
            SceneObject.SetSceneRecursive(scene);
        }

        if (keepWorld)
        {
            if (newParent == null)
            {
                // Written to the fields rather than through the setters, so the subtree is marked
                // dirty once, below, with all values in place.
                localPosition = worldPosition;
                localRotation = worldRotation;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPosition);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRotation);
                var ps = newParent.LossyScale;
                // World 6 under a parent scale of 2 gives 3. Where the parent's scale is
                // practically zero, Div keeps the world value.
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        // Needed even when the local values stay, because the world matrix now depends on another
        // parent.
        MarkDirty();
        OnHierarchyChanged();
        // Runs last, so activation callbacks see the new parent, scene and placement.
        SceneObject.RefreshActivation();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. At each step the first child with the name is
        // taken and later ones of the same name are not tried, so the search can end in null
        // although a second branch would match.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// True at any depth, and also for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Called when parent or sibling order changes (layout code listens).</summary>
    protected virtual void OnHierarchyChanged() { }

    /// <summary>Called after a local value changed (derived transforms recompute).</summary>
    protected virtual void OnLocalChanged() { }

    internal void MarkDirty()
    {
        Engine.Rendering.FrameChanges.MarkChanged();
        worldDirty = true;
        Changed++;
        OnLocalChanged();
        // Descendants get a new Changed value and an OnLocalChanged call too, although only their
        // world placement moved.
        foreach (var child in children) child.MarkDirty();
    }

    /// <summary>A copy of the local values, unattached.</summary>
    internal virtual Transform CloneDetached()
    {
        // Keeps the runtime type and the fields of derived transforms. The list must be replaced,
        // or the copy would edit the source's children; SceneObject still names the source's owner
        // until the new object takes over the copy.
        var copy = (Transform)MemberwiseClone();
        copy.parent = null;
        copy.children = new List<Transform>();
        copy.worldDirty = true;
        return copy;
    }
}

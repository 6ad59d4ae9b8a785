/*
 * Keeps an object's pose relative to its parent and derives the world pose from it on demand.
 * Local position, rotation and scale are the stored truth, and the world matrix is a cache rebuilt
 * when it is read while dirty. Public pose setters end in Changed, which dirties the cache down
 * the subtree and raises Moved, while the physics path skips Moved. Reparenting also updates the
 * root list of World.Current and reports a changed active state to it.
 */
using System.Numerics;

namespace Seedway.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new();
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Invariant: below a dirty transform, the descendants are dirty too. Reading a matrix cleans
    /// the ancestors first, and MarkDirty relies on this to stop early.
    /// </summary>
    private bool worldDirty = true;

    /// <summary>Raised after this transform's world pose was set by code (not by the physics step).</summary>
    internal Action? Moved;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name => gameObject.name;
    public Transform? parent => parentTransform;
    public Transform root => parentTransform == null ? this : parentTransform.root;
    public int childCount => children.Count;
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumped on every change; lets caches (batches, bounds) know when to rebuild.</summary>
    public int version { get; private set; }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Changed(); }
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            // The parent's inverse matrix turns the world point into a local one. With an
            // unrotated parent at x = 10 and scale 2, setting world x = 14 stores local x = (14 -
            // 10) / 2 = 2.
            localPos = parentTransform == null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
            Changed();
        }
    }

    public Quaternion rotation
    {
        // Composed from quaternions up the parent chain, not taken from the matrix, so scale
        // cannot distort it. The right-hand factor applies first: local, then parent.
        get => parentTransform == null ? localRot : Quaternion.Normalize(parentTransform.rotation * localRot);
        set
        {
            localRot = parentTransform == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
            Changed();
        }
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(localRot);
        set => localRotation = Quat.Euler(value);
    }

    /// <summary>
    /// A per-axis product up the chain that leaves out rotations between levels: a parent of (2, 1,
    /// 1) and a child of (3, 1, 1) give (6, 1, 1).
    /// </summary>
    public Vector3 lossyScale => parentTransform == null ? localScl : parentTransform.lossyScale * localScl;

    public Vector3 forward
    {
        get => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        set => rotation = Quat.LookRotation(value);
    }

    public Vector3 right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));

    /// <summary>Row-vector matrix: world = local * M.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // With row vectors the leftmost factor applies first, so scale comes before
                // rotation and translation, and the parent's matrix goes last. Swapping factors
                // would, for example, scale the offset too.
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
                worldMatrix = parentTransform == null ? local : local * parentTransform.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale axis, yields identity, so points
    /// then pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    /// <summary>Rotates by Euler angles in degrees, in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * Quat.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates about an axis given in world space.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // Swings the offset from the pivot, then turns the object by the same q so it keeps its
        // facing relative to the pivot. About the origin and the Y axis, 90 degrees takes (1, 0,
        // 0) to (0, 0, -1).
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public Transform GetChild(int index) => children[index];

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.name == childName) return c;
        return null;
    }

    /// <summary>
    /// Without a parent the left side is null, and the index comes from the world's root list
    /// instead.
    /// </summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? World.Current.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        // Root order belongs to the world's list, so this does nothing for a root.
        if (parentTransform == null) return;
        var list = parentTransform.children;
        list.Remove(this);
        // The clamp runs after the removal, when Count is one lower. Among three children,
        // int.MaxValue becomes 2, which appends at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentTransform.version++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Starts at this transform itself, so it returns true for itself; SetParent uses that to
    /// reject becoming its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("a transform cannot become its own descendant");
        // Active state and world pose depend on the parent, so they must be read before the link
        // changes.
        var wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var world = World.Current;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else world.RemoveRoot(this);
        parentTransform = newParent;
        if (newParent != null) newParent.children.Add(this);
        else world.AddRoot(this);
        // Solves for the local values that reproduce the old world pose under the new parent. When
        // false, the local values stay and the world pose follows the new parent. The fields are
        // written directly so that Changed runs once, at the end.
        if (worldPositionStays)
        {
            localRot = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            localPos = newParent == null ? worldPos : Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Changed();
        var nowActive = gameObject.activeInHierarchy;
        // Runs after both lists and the pose are updated, because the callbacks it triggers may
        // read the hierarchy.
        if (wasActive != nowActive) world.OnHierarchyActiveChanged(gameObject, nowActive);

        // Divides out the parent's scale: world 2 under a parent of 4 gives local 0.5. A parent
        // axis near zero keeps the world value instead of dividing by it.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    }

    /// <summary>
    /// Raises the version without dirtying the matrix, since a change of components does not move
    /// the object.
    /// </summary>
    internal void NotifyComponentsChanged() => version++;

    private void Changed()
    {
        MarkDirty();
        // Listeners of this transform alone are called; descendants are dirtied without raising
        // their own Moved.
        Moved?.Invoke();
    }

    private void MarkDirty()
    {
        version++;
        // Already dirty means the subtree is dirty as well, so repeated moves between two matrix
        // reads do not walk the children again.
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Sets the world pose without notifying listeners; used by the physics step.</summary>
    internal void SetWorldPoseSilently(Vector3 pos, Quaternion rot)
    {
        // Converts into the parent's space as the position and rotation setters do, but dirties
        // once and leaves the scale alone.
        localRot = parentTransform == null ? Quaternion.Normalize(rot) : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * rot);
        localPos = parentTransform == null ? pos : Vector3.Transform(pos, parentTransform.worldToLocalMatrix);
        MarkDirty();
    }
}

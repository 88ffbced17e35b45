/*
 * Keeps an object's place in the scene tree and converts between its local space and world space.
 * Only the local position, rotation and scale are stored; world values are worked out on each read
 * by recursing up through the parents, and world setters convert back to local before storing.
 * Changes of parent go through SetParent, which keeps the parent link, the child lists, the scene
 * roots and the active state in step.
 */
using System.Numerics;

namespace Zolvani.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent; children keep their order.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? parentInternal;
    internal readonly List<Transform> children = new();

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => _localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t.parentInternal != null) t = t.parentInternal; return t; } }

    /// <summary>
    /// A root object's index is its place among the scene's roots, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => parentInternal is null
        ? gameObject.scene?.roots.IndexOf(gameObject) ?? 0
        : parentInternal.children.IndexOf(this);

    public Vector3 position
    {
        get => parentInternal is null ? _localPosition : parentInternal.TransformPoint(_localPosition);
        set => _localPosition = parentInternal is null ? value : parentInternal.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentInternal is null ? _localRotation : parentInternal.rotation * _localRotation;
        // Takes the parent's turn off the left: with the parent at 90 degrees about Y, a world
        // turn of 120 about Y is stored as 30.
        set => _localRotation = Quaternion.Normalize(parentInternal is null ? value : Quaternion.Inverse(parentInternal.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Multiplied axis by axis with rotations left out, so under a rotated, unevenly scaled parent
    /// it only approximates the real stretch.
    /// </summary>
    public Vector3 lossyScale => parentInternal is null ? _localScale : parentInternal.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p)
    {
        var local = _localPosition + Vector3.Transform(_localScale * p, _localRotation);
        return parentInternal is null ? local : parentInternal.TransformPoint(local);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: parents first, then position, rotation and scale.
    /// With position X 10 and scale 2, world X 14 gives (14 - 10) / 2 = 2. An axis scaled to zero
    /// cannot be undone and gives 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parentInternal is null ? world : parentInternal.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X != 0 ? unrotated.X / _localScale.X : 0,
            _localScale.Y != 0 ? unrotated.Y / _localScale.Y : 0,
            _localScale.Z != 0 ? unrotated.Z / _localScale.Z : 0);
    }

    /// <summary>
    /// Applies rotation only, so the length of the vector is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>World matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return parentInternal is null ? m : m * parentInternal.localToWorldMatrix;
        }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// The new turn is multiplied on the right, so it is about the object's own axes as already
    /// rotated.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    public void Rotate(Vector3 axis, float degrees) => localRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    public void LookAt(Vector3 target) => rotation = MathUtil.LookRotation(target - position, Vector3.UnitY);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentInternal) return;
        // Walks up from the new parent before anything changes, so a refused cycle leaves the tree
        // as it was.
        for (var t = newParent; t != null; t = t.parentInternal)
            if (t == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        // World values and active state depend on the parent chain, so they are read before the
        // link changes.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        var go = gameObject;
        if (parentInternal is null) go.scene?.RemoveRoot(go);
        else parentInternal.children.Remove(this);

        parentInternal = newParent;
        if (newParent is null)
        {
            go.scene?.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            var newScene = newParent.gameObject.scene;
            if (newScene != go.scene) Lifecycle.MoveToScene(go, newScene);
            go.isTemplate = newParent.gameObject.isTemplate;
        }

        // The setters now convert through the new parent. Scale is divided by hand: world scale 6
        // under a parent of 2 is stored as 3. Without this step the local values stay and the
        // object moves with its new parent.
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X != 0 ? worldScale.X / ps.X : 0, ps.Y != 0 ? worldScale.Y / ps.Y : 0, ps.Z != 0 ? worldScale.Z / ps.Z : 0);
        }

        // Compared last, so activation runs with the new parent, scene and pose in place.
        bool nowActive = go.activeInHierarchy;
        if (wasActive != nowActive)
        {
            if (nowActive) Lifecycle.Activate(go);
            else Lifecycle.Deactivate(go);
        }
    }

    /// <summary>
    /// Searches direct children only, in order; the first exact match wins.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from the list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }
}

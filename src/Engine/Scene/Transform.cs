/*
 * Keeps one node of the scene tree: a local position, rotation and scale, a parent link and the
 * ordered children. World values are not stored; the getters work them out by walking up the
 * parents, and the world setters convert their value to local space and assign the local property.
 * Pose setters end in Changed, which runs down the whole subtree so that stamps, physics and
 * subclass hooks follow. SetParent keeps the parent link, the child lists and the scene's root
 * list in step.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>Position, rotation and scale relative to the parent. Angles in degrees.</summary>
public class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    /// <summary>
    /// Has to agree with the children list of the transform it names; SetParent and RemoveChild
    /// update both sides together.
    /// </summary>
    Transform? parentField;
    readonly List<Transform> children = new();

    public Transform? parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentField != null) t = t.parentField;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// The subclass hook runs before Changed, so data derived from the position is current when the
    /// change is announced.
    /// </summary>
    public Vector3 localPosition { get => localPos; set { localPos = value; LocalPositionAssigned(); Changed(); } }

    /// <summary>Moves without the subclass re-deriving its own data from the new position.</summary>
    internal void SetLocalPositionRaw(Vector3 v) { localPos = v; Changed(); }

    internal virtual void LocalPositionAssigned() { }
    /// <summary>
    /// Normalizing on each write keeps repeated products, as in Rotate, from drifting away from
    /// unit length.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Changed(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local to world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            // Row vectors meet the leftmost matrix first, so ancestors are multiplied on the
            // right. A point at X = 1 under a parent scaled by 2 and placed at X = 10 lands at 1 *
            // 2 + 10 = 12.
            for (var p = parentField; p != null; p = p.parentField) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// A zero scale in the chain leaves no inverse; the identity then passes points through
    /// unchanged instead of as NaN.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    internal Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    public Vector3 position
    {
        get => parentField == null ? localPos : Vector3.Transform(localPos, parentField.localToWorldMatrix);
        set => localPosition = parentField == null ? value : Vector3.Transform(value, parentField.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            var q = localRot;
            // The right-hand quaternion turns first, so each ancestor goes on the left.
            for (var p = parentField; p != null; p = p.parentField) q = p.localRot * q;
            return q;
        }
        set => localRotation = parentField == null ? value : Quaternion.Inverse(parentField.rotation) * value;
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentField; p != null; p = p.parentField) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// Each assignment runs its own Changed pass, so listeners are called once with the new
    /// rotation and the old position.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void Translate(Vector3 delta) => position += delta;

    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, else the local pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentField) return;
        // Walks up from the new parent; a loop in the tree would make every upward walk endless.
        for (var p = newParent; p != null; p = p.parentField)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to itself or its descendants.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // The world pose has to be read while the old parent is still linked, because these
        // getters walk the chain.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var so = sceneObject;
        if (parentField != null) parentField.children.Remove(this);
        else so.scene.RemoveRoot(so);

        parentField = newParent;
        // A child adopts its new parent's scene; an object that loses its parent becomes a root of
        // the scene it is already in.
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (so.scene != newParent.sceneObject.scene) SceneManager.MoveTree(so, newParent.sceneObject.scene);
        }
        else so.scene.AddRoot(so);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent of world scale 4 gives local scale 0.5.
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }
        // With the local pose kept no setter has run, so this call is what tells the subtree that
        // its world pose moved.
        Changed();
        OnParentChanged();
        so.RefreshHierarchy();
    }

    /// <summary>
    /// Dividing by a parent scale of almost zero would give infinity or a huge value, so the scale
    /// is kept undivided.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Only cuts the link: the child does not enter the scene's root list, and neither Changed nor
    /// OnParentChanged runs.
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        child.parentField = null;
    }

    public int GetSiblingIndex() => parentField?.children.IndexOf(this) ?? sceneObject.scene.RootIndex(sceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parentField == null) { sceneObject.scene.SetRootIndex(sceneObject, index); return; }
        var list = parentField.children;
        list.Remove(this);
        // The clamp uses the count after removal: with 4 children, int.MaxValue becomes 3, the
        // last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentField.Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each name is looked up among direct children only, and the first match in sibling order
        // is taken without trying later namesakes.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true for the transform itself, since the walk starts there.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentField)
            if (t == other) return true;
        return false;
    }

    /// <summary>Raised when this transform or an ancestor changes; UI layout listens.</summary>
    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged() { }

    /// <summary>Goes up on every change of this transform or an ancestor; caches of world data compare it.</summary>
    internal int changeStamp;

    /// <summary>Colliders of this object that queries can find; only their moves make the physics world stale.</summary>
    internal int registeredColliders;

    internal void Changed()
    {
        changeStamp++;
        // A UI animation or a moving camera must not force a broad-phase rebuild.
        if (registeredColliders > 0) Physics.WorldChanged();
        OnTransformChanged();
        // Indexing rather than foreach, which would throw if a callback altered the child list.
        for (int i = 0; i < children.Count; i++) children[i].Changed();
    }
}

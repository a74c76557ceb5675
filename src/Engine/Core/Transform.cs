/*
 * Holds an object's place in the scene tree as local position, rotation and scale, and derives the
 * world values from them. World reads climb the parent chain; world writes are converted into the
 * parent's space and stored as local values. Only the world matrix is cached: a change calls
 * Moved, which marks it stale here and below, and the next read rebuilds it. New code that writes
 * a local field or the parent link must call Moved too, or readers keep getting the old matrix.
 */
using System.Numerics;

namespace MotoCircuit.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    /// <summary>
    /// Must mirror each child's parentT. The order is the sibling order, which decides the first
    /// match in Find and FindDeep.
    /// </summary>
    internal readonly List<Transform> children = new();

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public Vector3 localPosition { get => localPos; set { localPos = value; Moved(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Moved(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Moved(); } }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set { localRot = Quaternion.Euler(value); Moved(); }
    }

    public Vector3 position
    {
        get => parentT == null ? localPos : parentT.TransformPoint(localPos);
        set { localPos = parentT == null ? value : parentT.InverseTransformPoint(value); Moved(); }
    }

    public Quaternion rotation
    {
        get => parentT == null ? localRot : parentT.rotation * localRot;
        // Undoes the parent's turn, since world = parent * local: under a parent turned 90 degrees
        // about Y, a world turn of 120 about Y is stored as 30.
        set { localRot = Quaternion.Normalize(parentT == null ? value : Quaternion.Inverse(parentT.rotation) * value); Moved(); }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parentT == null ? localScl : parentT.lossyScale * localScl;

    /// <summary>
    /// Setting forward, up or right replaces the whole rotation instead of turning on from the
    /// current one, so after setting forward and then up only the second holds for certain.
    /// </summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention (v' = v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!worldStale) return world;
            // With row vectors the leftmost factor acts first: scale, rotate, move, then the
            // parent. TransformPoint uses the same order, and the two must agree.
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            world = parentT == null ? m : m * parentT.localToWorldMatrix;
            worldStale = false;
            // Counts rebuilds, not moves: three moves and then one read add 1. A move alone leaves
            // it unchanged, so read the matrix before comparing versions.
            worldVersion++;
            return world;
        }
    }

    // Most of a scene never moves, yet the renderer and the colliders ask for this matrix every
    // frame: it is kept until this transform or one above it moves. A stale transform's whole
    // subtree is stale (a matrix is only made after its parent's), so marking stops there.
    Matrix4x4 world;
    bool worldStale = true;

    /// <summary>Changes whenever <see cref="localToWorldMatrix"/> is made anew: a reader that kept what it derived from the matrix can tell that it still holds.</summary>
    public int worldVersion { get; private set; }

    void Moved()
    {
        if (worldStale) return;
        worldStale = true;
        for (int i = 0; i < children.Count; i++) children[i].Moved();
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        // The result is still in the parent's space; the recursion carries it up to the world.
        Vector3 world = Vector3.Transform(p * localScl, localRot) + localPos;
        return parentT == null ? world : parentT.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The outermost parent is undone first, then each level down. With no rotation, a root at
        // x = 10 with scale 2 takes world x = 14 to (14 - 10) / 2 = 2.
        if (parentT != null) p = parentT.InverseTransformPoint(p);
        return DivideSafe(Vector3.Transform(p - localPos, Quaternion.Inverse(localRot)), localScl);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Subtracting the transformed origin cancels the translation and leaves rotation and scale;
    /// TransformDirection applies rotation only, so it keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);
    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.Zero);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>
    /// A Self offset is rotated but not scaled: (0, 0, 1) moves one world unit even under a parent
    /// of scale 2.
    /// </summary>
    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // The right-hand factor acts first, so this turns about the object's own axes, while q on
        // the left turns about the world axes.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // Runs before anything changes, so a throw leaves the tree intact. It also catches
        // parenting to itself; a loop would make every climb to the root endless.
        for (Transform? t = newParent; t != null; t = t.parentT)
            if (t == this) throw new InvalidOperationException($"cannot parent '{name}' under its own child");
        // The world pose must be read while the old parent is still linked; the setters below then
        // convert it into the new parent's space.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            // World scale 2 under a parent of scale 4 is stored as 0.5.
            localScl = newParent == null ? ws : DivideSafe(ws, newParent.lossyScale);
        }
        // Needed when the local values are kept: no setter has run, yet the new parent changes the
        // world matrix.
        Moved();
        gameObject.OnParentChanged();
    }

    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        // The index counts the list without this child: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; "a/b" walks a path of children.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        // Each part is matched among direct children only, and the first match is final: if two
        // children are named "a", "a/b" never looks in the second.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name (this transform excluded).</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            // A child's whole subtree comes before its next sibling, so a deep match under the
            // first child wins over a direct second child.
            if (c.gameObject.name == childName) return c;
            var found = c.FindDeep(childName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parentT)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A zero divisor gives 0 on that axis instead of infinity or NaN: (6, 5, 4) by (2, 0, 4) is
    /// (3, 0, 1).
    /// </summary>
    static Vector3 DivideSafe(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);
}

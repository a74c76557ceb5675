using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoCircuit.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> up the
/// hierarchy (a compound body); without one it is static and reads its transform when it enters
/// the world (created, enabled or activated). Shape values changed later rebuild it.
/// </summary>
public abstract class Collider : Component
{
    bool enabledFlag = true, trigger;
    internal Rigidbody? rbOwner;
    internal bool inWorld, shapeDirty = true;
    internal RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal readonly int id = PhysicsWorld.NextId();
    internal Transform? cachedParent;
    internal int ownerVersion = -1;

    public bool enabled
    {
        get => enabledFlag;
        // Not a shape change: the world decides whether the shape stays (see PhysicsWorld.Wanted).
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            PhysicsWorld.MarkDirty();
            // Kept on a moving body while off: its mass comes and goes with it.
            if (inWorld && rbOwner is { isKinematic: false, body: not null } rb) PhysicsWorld.UpdateMass(rb);
        }
    }

    public bool isTrigger
    {
        get => trigger;
        set { if (trigger != value) { trigger = value; Changed(); } }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => inWorld ? rbOwner : PhysicsWorld.FindOwner(this);

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (inWorld && shapes.Count > 0)
            {
                JBoundingBox box = shapes[0].WorldBoundingBox;
                for (int i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
                var b = default(Bounds);
                b.SetMinMax(box.Min, box.Max);
                return b;
            }
            return LocalBounds().Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        PhysicsWorld.Sync();
        bool found = false;
        float best = maxDistance;
        JVector o = ray.origin, d = ray.direction;
        foreach (var s in shapes)
        {
            if (!s.RayCast(o, d, out JVector n, out float lambda) || lambda <= 0f || lambda > best) continue;
            best = lambda;
            found = true;
            hit.point = ray.origin + ray.direction * lambda;
            hit.normal = Vector3.Normalize(n);
            hit.distance = lambda;
            hit.collider = this;
            hit.triangleIndex = s is TriangleShape t ? t.Index : -1;
        }
        return found;
    }

    void Changed()
    {
        shapeDirty = true;
        valuesChanged = true;
        PhysicsWorld.MarkDirty();
    }

    /// <summary>Call after changing a shape value (size, radius...).</summary>
    protected void ShapeChanged() => Changed();

    internal override void OnAttached() => PhysicsWorld.Register(this);
    internal override void OnRemoved() => PhysicsWorld.Unregister(this);

    /// <summary>The shape in the collider's own space: base shape (already scaled), its centre and rotation there.</summary>
    internal abstract RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation);

    internal abstract Bounds LocalBounds();

    /// <summary>Builds the collider's shapes relative to a frame (the rigid body's pose, or the world for static colliders).</summary>
    internal virtual void BuildShapes(Vector3 framePos, Quaternion frameRot)
    {
        shapes.Clear();
        var t = transform;
        Vector3 scale = Vector3.Abs(t.lossyScale);
        Quaternion inv = Quaternion.Inverse(frameRot);
        // A collider switched off and on again (a rider knocked down and back up) gets its old
        // shape back when nothing about it changed, so the toggle allocates nothing.
        if (lastShape != null && lastShape.RigidBody == null && !valuesChanged && scale == lastScale
            && Vector3.Transform(t.position - framePos, inv) == lastFramePos && Quaternion.Normalize(inv * t.rotation) == lastFrameRot)
        {
            shapes.Add(lastShape);
            return;
        }
        var inner = CreateBaseShape(scale, out Vector3 c, out Quaternion r);
        if (inner == null) return;
        Vector3 offset = Vector3.Transform(t.TransformPoint(c) - framePos, inv);
        Quaternion rel = Quaternion.Normalize(inv * t.rotation * r);
        lastShape = new ColliderShape(inner, offset, rel, this);
        lastScale = scale;
        lastFramePos = Vector3.Transform(t.position - framePos, inv);
        lastFrameRot = Quaternion.Normalize(inv * t.rotation);
        valuesChanged = false;
        shapes.Add(lastShape);
    }

    ColliderShape? lastShape;
    Vector3 lastScale, lastFramePos;
    Quaternion lastFrameRot;
    /// <summary>Set when a shape value (size, centre, radius...) changes, so the next build makes a new shape.</summary>
    internal bool valuesChanged = true;
}

/// <summary>Shapes know their collider, for ray filters, layers, triggers and reports.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Collider { get; }
    /// <summary>Offset in the body's frame before the centre-of-mass shift.</summary>
    public readonly Vector3 frameOffset;
    public readonly Quaternion frameRotation;
    /// <summary>
    /// Whether the shape's body moves freely (is dynamic): only such shapes take pairs with
    /// static and kinematic ones in the broad phase (PairTable.cs).
    /// </summary>
    public bool onDynamicBody;

    public ColliderShape(RigidBodyShape inner, Vector3 offset, Quaternion rotation, Collider collider)
        : base(inner, (JVector)offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Collider = collider;
        frameOffset = offset;
        frameRotation = rotation;
    }
}

internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, Collider collider) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
}

public sealed class BoxCollider : Collider
{
    Vector3 c, s = Vector3.One;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public Vector3 size { get => s; set { s = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = c;
        localRotation = Quaternion.Identity;
        Vector3 d = Vector3.Max(Vector3.Abs(s * scale), new Vector3(1e-3f));
        return new BoxShape(d.X, d.Y, d.Z);
    }

    internal override Bounds LocalBounds() => new(c, s);
}

public sealed class SphereCollider : Collider
{
    Vector3 c;
    float r = 0.5f;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = c;
        localRotation = Quaternion.Identity;
        float k = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(MathF.Max(MathF.Abs(r) * k, 1e-3f));
    }

    internal override Bounds LocalBounds() => new(c, new Vector3(2f * r));
}

/// <summary>A capsule along local X (direction 0), Y (1, the default) or Z (2); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 c;
    float r = 0.5f, h = 2f;
    int dir = 1;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }
    public float height { get => h; set { h = value; ShapeChanged(); } }
    public int direction { get => dir; set { dir = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = c;
        // The library's capsule runs along its Y axis.
        localRotation = dir switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        float along = dir == 0 ? scale.X : dir == 2 ? scale.Z : scale.Y;
        float across = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float radius = MathF.Max(MathF.Abs(r) * across, 1e-3f);
        float length = MathF.Max(MathF.Abs(h) * along - 2f * radius, 0f);
        return length > 1e-4f ? new CapsuleShape(radius, length) : new SphereShape(radius);
    }

    internal override Bounds LocalBounds()
    {
        Vector3 e = new(2f * r);
        if (dir == 0) e.X = MathF.Max(h, 2f * r);
        else if (dir == 1) e.Y = MathF.Max(h, 2f * r);
        else e.Z = MathF.Max(h, 2f * r);
        return new Bounds(c, e);
    }
}

/// <summary>
/// A static triangle mesh (tracks, walls). Triangles are one-sided: the front is the side from
/// which the corners run clockwise, as for rendering. It cannot move with a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    internal TriangleMesh? triangleMesh;

    public Mesh? sharedMesh { get => mesh; set { mesh = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateBaseShape(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = default;
        localRotation = Quaternion.Identity;
        return null;
    }

    internal override Bounds LocalBounds() => mesh?.bounds ?? default;

    internal override void BuildShapes(Vector3 framePos, Quaternion frameRot)
    {
        shapes.Clear();
        triangleMesh = null;
        if (mesh == null || mesh.vertexCount == 0) return;
        var m = transform.localToWorldMatrix;
        var src = mesh.vertices;
        var verts = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = Vector3.Transform(src[i], m);
        // A mirrored transform turns the winding over; keep the front where the mesh says.
        bool mirrored = m.GetDeterminant() < 0f;
        var indices = new List<int>();
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
        {
            var tris = mesh.GetTriangles(sub);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                if (n.LengthSquared() < 1e-14f) continue;
                indices.Add(a);
                indices.Add(mirrored ? c : b);
                indices.Add(mirrored ? b : c);
            }
        }
        if (indices.Count == 0) return;
        // Same numeric winding as ours: the library's front normal is cross(b - a, c - a) too.
        triangleMesh = TriangleMesh.Create<Vector3>(verts, indices.ToArray(), ignoreDegenerated: true);
        int count = triangleMesh.Indices.Length;
        shapes.Capacity = Math.Max(shapes.Capacity, count);
        for (int i = 0; i < count; i++) shapes.Add(new MeshTriangleShape(triangleMesh, i, this));
    }
}

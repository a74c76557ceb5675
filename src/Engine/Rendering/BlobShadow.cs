using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// A soft dark disc on the ground under its object (bikes, riders): the cheap stand-in for real
/// shadows. The owner tells it where the ground is with <see cref="SetGround"/> (a wheel's ground
/// hit, say); until then, or after <see cref="ClearGround"/>, the ground is the level plane
/// <see cref="groundOffset"/> below the object's origin. The host draws every active one.
/// </summary>
public sealed class BlobShadow : Behaviour, IRegistered
{
    static readonly Registry<BlobShadow> registry = new();

    /// <summary>Half the disc's width, in world units.</summary>
    public float radius = 0.6f;
    /// <summary>Length over width along the object's forward (a bike's shadow is long and thin).</summary>
    public float stretch = 1f;
    /// <summary>Darkness at the centre, 0 (none) to 1 (black).</summary>
    public float strength = 0.55f;
    /// <summary>How far the object's origin sits above the ground when it stands on it.</summary>
    public float groundOffset;
    /// <summary>Above its standing height the shadow fades out over this many units (a jump).</summary>
    public float fadeHeight = 4f;
    /// <summary>Drawn this far off the ground so it does not flicker against it.</summary>
    public float lift = 0.03f;
    /// <summary>A shift of the disc over the ground, world units (a leaning bike's shadow moves to its side).</summary>
    public Vector3 offset;
    /// <summary>Width factor across the heading (a leaning bike's shadow is wider).</summary>
    public float widen = 1f;

    Vector3 point, normal = Vector3.UnitY;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Every blob shadow that exists, enabled or not, in no particular order.</summary>
    public static ReadOnlySpan<BlobShadow> all => registry.Span;

    internal override void OnAttached() => registry.Add(this);
    internal override void OnRemoved() => registry.Remove(this);

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => EngineLoop.ResetPhase += registry.Clear;

    /// <summary>True while the owner has set a ground point.</summary>
    public bool hasGround { get; private set; }
    public Vector3 groundPoint => point;
    public Vector3 groundNormal => normal;

    /// <summary>The ground under the object: a point on it and its up direction (normalised here; a zero normal means straight up).</summary>
    public void SetGround(Vector3 groundPoint, Vector3 groundNormal)
    {
        point = groundPoint;
        float len = groundNormal.Length();
        normal = len > 1e-6f && float.IsFinite(len) ? groundNormal / len : Vector3.UnitY;
        hasGround = true;
    }

    public void ClearGround() => hasGround = false;

    /// <summary>
    /// Where to draw: the disc's centre (already lifted), its normal, its half axes across and
    /// along, and its darkness. False when there is nothing to draw.
    /// </summary>
    public bool TryGetDisc(out Vector3 centre, out Vector3 up, out Vector3 across, out Vector3 along, out float darkness)
    {
        centre = up = across = along = default;
        darkness = 0f;
        if (!isActiveAndEnabled || radius <= 0f || strength <= 0f) return false;
        var t = transform;
        Vector3 p = t.position;
        Vector3 origin = hasGround ? point : new Vector3(p.X, p.Y - groundOffset, p.Z);
        up = hasGround ? normal : Vector3.UnitY;
        float height = Vector3.Dot(p - origin, up);
        // Below the ground (a ground point from a stale frame) there is nothing to shade.
        if (height < -0.5f) return false;
        float above = MathF.Max(0f, height - groundOffset);
        float fade = fadeHeight > 0f ? 1f - above / fadeHeight : (above > 0f ? 0f : 1f);
        darkness = Math.Clamp(strength, 0f, 1f) * Math.Clamp(fade, 0f, 1f);
        if (darkness <= 0f) return false;

        Vector3 shift = offset - up * Vector3.Dot(offset, up);
        centre = p - up * height + up * lift + shift;
        // The long axis follows the object's heading laid onto the ground.
        Vector3 f = t.forward;
        f -= up * Vector3.Dot(f, up);
        if (f.LengthSquared() < 1e-6f)
        {
            f = t.up;
            f -= up * Vector3.Dot(f, up);
            if (f.LengthSquared() < 1e-6f) f = MathF.Abs(up.Z) < 0.9f ? Vector3.Cross(Vector3.UnitZ, up) : Vector3.UnitX;
        }
        f = Vector3.Normalize(f);
        along = f * (radius * MathF.Max(stretch, 0.01f));
        across = Vector3.Normalize(Vector3.Cross(up, f)) * (radius * Math.Clamp(widen, 0.1f, 4f));
        return true;
    }
}

using System.Numerics;

namespace MotoCircuit.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Axis locks. Rotation locks are about the body's own axes (FreezeRotationZ keeps a bike's roll).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Layer names and masks. Layers 0..31; a mask has bit n set for layer n.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    static readonly string[] names = new string[32];

    static LayerMask() => ResetNames();

    internal static void ResetNames()
    {
        Array.Clear(names);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a free layer (the scenes name theirs at start-up). The built-in names cannot be changed.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        if (layer is 0 or 1 or 2 or 4 or 5) throw new ArgumentException($"layer {layer} is built in");
        names[layer] = name;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>Index of the triangle hit on a mesh collider, else -1.</summary>
    public int triangleIndex;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The rigid body's transform when the collider has one, else the collider's.</summary>
    public readonly Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;
}

/// <summary>A spring towards <see cref="targetPosition"/>; for a wheel, 1 is the suspension fully extended and 0 fully compressed.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip by slip: rises in a line from (0, 0) to the extremum, runs in a line to the asymptote,
/// stays flat beyond it; everything times <see cref="stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>Grip at <paramref name="slip"/>; the sign of the slip is ignored.</summary>
    public readonly float Evaluate(float slip) => Shape(MathF.Abs(slip), out _) * stiffness;

    /// <summary>The curve without stiffness and its slope there (for the implicit wheel spin).</summary>
    internal readonly float Shape(float s, out float slope)
    {
        float es = MathF.Max(extremumSlip, 1e-6f);
        if (s <= es)
        {
            slope = extremumValue / es;
            return s * slope;
        }
        if (s < asymptoteSlip && asymptoteSlip > es)
        {
            slope = (asymptoteValue - extremumValue) / (asymptoteSlip - es);
            return extremumValue + (s - es) * slope;
        }
        slope = 0f;
        return asymptoteSlip > es ? asymptoteValue : extremumValue;
    }

    internal readonly float Peak => MathF.Max(extremumValue, asymptoteValue) * stiffness;
}

/// <summary>A wheel's ground contact in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Collider collider;
    /// <summary>Suspension force in newtons (the tyre's load).</summary>
    public float force;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>(ground speed - wheel surface speed) / speed: negative while driving, positive while braking.</summary>
    public float forwardSlip;
    /// <summary>Slip angle in radians; positive when the contact slides to the wheel's right.</summary>
    public float sidewaysSlip;
}

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A collision report, as seen from one side. Reused by the engine: read it inside the call,
/// do not keep it.
/// </summary>
public sealed class Collision
{
    internal Collider other = null!;
    internal Collider self = null!;
    internal Vector3 relVelocity;
    internal int count;
    readonly ContactPoint[] points = new ContactPoint[16];

    /// <summary>The other collider.</summary>
    public Collider collider => other;
    public Rigidbody? rigidbody => other.attachedRigidbody;
    /// <summary>The other rigid body's object when it has one, else the other collider's.</summary>
    public GameObject gameObject => rigidbody != null ? rigidbody.gameObject : other.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>Linear velocity of the other side relative to this one as they met (before the impact was resolved).</summary>
    public Vector3 relativeVelocity => relVelocity;
    /// <summary>Contact points of the pair in the step it began (at least one, at most 16).</summary>
    public int contactCount => count;

    /// <summary>A contact; its normal points from the other side towards this one.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the contacts into <paramref name="buffer"/>; returns how many. Does not allocate.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(count, buffer.Length);
        Array.Copy(points, buffer, n);
        return n;
    }

    /// <summary>A new array of the contacts (allocates; prefer <see cref="GetContacts"/> in code that runs often).</summary>
    public ContactPoint[] contacts => points.AsSpan(0, count).ToArray();

    internal void Add(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        if (count == points.Length) return;
        points[count++] = new ContactPoint { point = point, normal = normal, thisCollider = thisCollider, otherCollider = otherCollider };
    }
}

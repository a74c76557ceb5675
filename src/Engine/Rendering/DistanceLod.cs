using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>
/// Swaps a model's detailed renderers for one cheap stand-in while the main camera (without one,
/// the topmost camera drawing to the screen) is farther than <see cref="distance"/> from this object, switching back a little nearer (by
/// <see cref="margin"/>) so a model at the edge does not flicker. Runs after animation; only
/// flips <c>enabled</c> when the choice changes, so it costs nothing per frame.
/// </summary>
[PictureOnly]
public sealed class DistanceLod : Behaviour
{
    public Renderer[] near = [];
    public Renderer? far;
    public float distance = 15f;
    public float margin = 1f;
    /// <summary>While set the detailed model is shown at any distance (a pose the stand-in cannot show).</summary>
    public bool holdNear;

    /// <summary>True while the stand-in is the one drawn.</summary>
    public bool isFar { get; private set; }

    public override void Start() => Apply(isFar);

    public override void LateUpdate()
    {
        var cam = Camera.main ?? Camera.topScreenCamera;
        bool want = false;
        if (cam != null && !holdNear && far != null)
        {
            float d2 = Vector3.DistanceSquared(cam.transform.position, transform.position);
            float edge = isFar ? distance - margin : distance;
            want = d2 > edge * edge;
        }
        if (want != isFar) Apply(want);
    }

    void Apply(bool useFar)
    {
        isFar = useFar;
        for (int i = 0; i < near.Length; i++)
            if (near[i] != null) near[i].enabled = !useFar;
        if (far != null) far.enabled = useFar;
    }
}

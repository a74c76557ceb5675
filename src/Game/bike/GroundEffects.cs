using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.opponents;

namespace MotoCircuit.Game.bike;

/// <summary>
/// Keeps a bike's blob shadow on the ground under it (a ray down each frame onto the circuit)
/// and shifted and widened to the side the body leans to. Only the picture reads it.
/// </summary>
[PictureOnly]
public sealed class ShadowFollow : Behaviour
{
    public BlobShadow? shadow;
    /// <summary>The leaning part (the model's <c>MainBody</c>); its tilt against the object's up is the lean.</summary>
    public Transform? leanBody;
    /// <summary>The ray starts this far above the object's origin and looks this far down.</summary>
    public float rayStart = 1.5f, rayLength = 8f;
    /// <summary>How far the shadow moves sideways at a lean of 90 degrees (about the rider's height over the ground).</summary>
    public float leanShift = 0.7f;
    /// <summary>Only the circuit's ground layers.</summary>
    public int groundMask = 1 << 0;

    public override void LateUpdate()
    {
        var s = shadow;
        if (s == null) return;
        var t = transform;
        Vector3 origin = t.position + Vector3.UnitY * rayStart;
        if (Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, rayLength + rayStart, groundMask, QueryTriggerInteraction.Ignore))
            s.SetGround(hit.point, hit.normal);
        else
            s.ClearGround();
        if (leanBody == null) return;
        // Sine of the lean: how far the body's up has tipped towards the object's right.
        float side = Vector3.Dot(leanBody.up, t.right);
        s.offset = t.right * (side * leanShift);
        s.widen = 1f + MathF.Abs(side) * 0.6f;
    }
}

/// <summary>
/// A burst of sparks where a bike scrapes something or falls. <see cref="Fall"/> is public so
/// whatever throws the rider can call it; the bike's crash state starting also fires it.
/// </summary>
[PictureOnly]
public sealed class BikeSparks : Behaviour
{
    public ParticleSystem? sparks;
    public BikeControl? bike;
    /// <summary>Sparks of a fall and of a scrape.</summary>
    public int fallBurst = 60, scrapeBurst = 18;
    /// <summary>A touch slower than this (world units a second) throws no sparks.</summary>
    public float scrapeSpeed = 3f;
    bool wasCrashed;

    /// <summary>The bike goes down: a shower of sparks at the ground under it.</summary>
    public void Fall()
    {
        if (sparks == null) return;
        var t = sparks.transform;
        t.position = transform.position;
        sparks.Emit(fallBurst);
    }

    /// <summary>The bike touched something at <paramref name="point"/> hard enough to scrape.</summary>
    public void Scrape(Vector3 point)
    {
        if (sparks == null) return;
        sparks.transform.position = point;
        sparks.Emit(scrapeBurst);
    }

    // Watched in the fixed step too: the rider's crash handling may put the bike back within the same frame.
    public override void FixedUpdate() => Watch();

    public override void Update() => Watch();

    void Watch()
    {
        if (bike == null) return;
        if (bike.crash && !wasCrashed) Fall();
        wasCrashed = bike.crash;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() < scrapeSpeed || collision.contactCount == 0) return;
        Scrape(collision.GetContact(0).point);
    }
}

/// <summary>
/// A computer rider's picture besides its model: its shadow on the ground, dust off the road,
/// its brake lamp's glow, and sparks when it falls. Reads the rider, decides nothing.
/// </summary>
[PictureOnly]
public sealed class RiderGroundEffects : Behaviour
{
    public OpponentsBikeAI? ai;
    public BikeParts? parts;
    public BlobShadow? shadow;
    public ParticleSystem? dust, sparks;
    /// <summary>The rider's brake light at full glow.</summary>
    public float fullBrake = 4f;
    /// <summary>Dust colours by surface tag; a tag not listed throws none.</summary>
    public string dustTag = "Grass";
    public Color dustColor = new(0.45f, 0.38f, 0.2f, 0.7f);
    public int groundMask = 1 << 0;
    Vector3 last;
    bool wasDown, placed;

    public override void LateUpdate()
    {
        var t = ai != null ? ai.Bike?.transform ?? transform : transform;
        Vector3 p = t.position;
        float dt = Time.deltaTime;
        float speed = placed && dt > 0f ? Vector3.Distance(p, last) / dt * 2.7f : 0f;
        if (dt > 0f) { last = p; placed = true; }

        bool hasGround = Physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, out RaycastHit hit, 8f, groundMask, QueryTriggerInteraction.Ignore);
        if (shadow != null)
        {
            if (hasGround) shadow.SetGround(hit.point, hit.normal);
            else shadow.ClearGround();
        }
        bool down = ai != null && ai.isDeath;
        if (dust != null)
        {
            bool onDust = hasGround && hit.collider != null && hit.collider.gameObject.CompareTag(dustTag);
            dust.enableEmission = onDust && speed > 5f && !down;
            if (onDust) dust.startColor = dustColor;
        }
        if (down && !wasDown && sparks != null)
        {
            sparks.transform.position = hasGround ? hit.point : p;
            sparks.Emit(40);
        }
        wasDown = down;
        if (parts != null && ai?.brakeLight != null) parts.SetBrakeLight(ai.brakeLight.intensity / fullBrake);
    }
}

/// <summary>A spot light's pool: where its axis meets the ground, found each frame by a ray.</summary>
[PictureOnly]
public sealed class GroundPool : Behaviour
{
    public Light? lamp;
    public int groundMask = 1 << 0;

    public override void LateUpdate()
    {
        if (lamp == null) return;
        var t = lamp.transform;
        if (Physics.Raycast(t.position, t.forward, out RaycastHit hit, lamp.range, groundMask, QueryTriggerInteraction.Ignore))
            lamp.SetPool(hit.point, hit.normal);
        else
            lamp.ClearPool();
    }
}

/// <summary>A short widening of the chase view when the nitro lights, on top of the camera's own field of view.</summary>
[PictureOnly]
public sealed class NitroKick : Behaviour
{
    public BikeControl? bike;
    public Camera? view;
    /// <summary>Degrees added at the moment the nitro lights, and how fast (per second) it dies away.</summary>
    public float kick = 8f, decay = 4f;
    float now;
    bool was;

    public float current => now;

    public override void LateUpdate()
    {
        if (bike == null || view == null) return;
        if (bike.shifting && !was) now = kick;
        was = bike.shifting;
        now *= MathF.Exp(-decay * Time.deltaTime);
        if (now < 0.01f) now = 0f;
        view.fieldOfView += now;
    }
}

/// <summary>
/// Keeps a pack of identical engine loops apart: each starts at its own point of the loop and
/// plays a few per cent off the pitch its rider gives it (cosmetic random), so they do not sum
/// in phase. Runs after the rider has set the pitch for the frame.
/// </summary>
public sealed class EngineJitter : Behaviour
{
    AudioSource? source;
    float factor = 1f;

    public void Set(AudioSource engine, float jitter)
    {
        source = engine;
        factor = 1f + CosmeticRandom.Range(-jitter, jitter);
    }

    public float pitchFactor => factor;

    public override void Start()
    {
        var s = source;
        if (s?.clip != null && s.isPlaying) s.time = CosmeticRandom.value * s.clip.length;
    }

    public override void LateUpdate()
    {
        if (source != null) source.pitch *= factor;
    }
}

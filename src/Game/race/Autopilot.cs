using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.content.Tracks;

namespace MotoCircuit.Game.race;

/// <summary>
/// Rides the player's bike by pressing the race HUD's controls the way a person would: each
/// frame it decides which of throttle, back, left, right and nitro to hold and puts a pointer
/// down on (or lifts it from) that widget, so the presses take the same path as fingers and the
/// mouse. It follows a racing line: pure pursuit on a point ahead for the steering, a speed
/// profile from the line's curvature for throttle and brakes, nitro where the road ahead is
/// fast, backing up when the bike stops against something, and the reset key (G) when it lies
/// on its side.
/// Nothing is pressed while the driving controls are hidden (countdown, panels, pause). With
/// tilt steering (the steer buttons hidden) it leans the emulated device instead.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>The widgets it presses, in <see cref="Control"/> order.</summary>
    public static readonly string[] WidgetNames = ["throttleBtn", "backBtn", "leftSteer", "rightSteer", "nitroBtn"];

    public enum Control { Throttle, Back, Left, Right, Nitro }

    /// <summary>Pointer ids of its fingers: clear of the mouse (0) and a person's first touches.</summary>
    public const int FirstPointer = 5;

    public BikeControl? bike;
    /// <summary>Closed racing line in lap order (any even spacing of a few units).</summary>
    public Vector3[] line = [];
    /// <summary>The control widgets, in <see cref="Control"/> order; a missing one is never pressed.</summary>
    public RectTransform?[] widgets = new RectTransform?[5];
    /// <summary>The HUD group holding the controls; presses only while it is shown.</summary>
    public GameObject? controls;

    // ---- riding values ----

    /// <summary>Sideways acceleration allowed in bends, units/s².</summary>
    public float lateralGrip = 22f;
    /// <summary>Deceleration assumed when planning braking, units/s².</summary>
    public float braking = 14f;
    /// <summary>Wheelbase used by the pursuit geometry.</summary>
    public float wheelBase = 1.44f;
    /// <summary>No planned speed above this, units/s.</summary>
    public float topSpeed = 90f;
    /// <summary>Seconds below <see cref="StuckSpeed"/> with the throttle held before backing up.</summary>
    public float stuckAfter = 1.2f;
    public float backUpTime = 1.6f;
    /// <summary>Bars per degree/s of yaw-rate error.</summary>
    public float rateGain = 0.02f;

    /// <summary>Seconds on its side or back before the reset key.</summary>
    public float tippedReset = 1f;

    public const float StuckSpeed = 2f;
    /// <summary>The key that puts a fallen bike back on its wheels.</summary>
    public const KeyCode ResetKey = KeyCode.G;
    /// <summary>Nitro burns only above this bike speed (the bike's own rule), in its speed units.</summary>
    const float NitroBikeSpeed = 52f;

    // ---- state, readable by tests and tools ----

    /// <summary>Line sample nearest the bike.</summary>
    public int lineIndex { get; private set; } = -1;
    /// <summary>Speed the profile wants here, units/s.</summary>
    public float targetSpeed { get; private set; }
    /// <summary>Signed angle to the pursuit point, degrees, positive to the right.</summary>
    public float aim { get; private set; }
    public bool backingUp => backUpLeft > 0f;
    /// <summary>Measured and wanted turning rate, degrees per second, positive to the right.</summary>
    public float yawRate { get; private set; }
    public float yawRateWanted { get; private set; }
    /// <summary>Times it had to back up.</summary>
    public int backUps { get; private set; }
    /// <summary>Times it pressed the reset key.</summary>
    public int resets { get; private set; }

    readonly bool[] held = new bool[5];
    readonly bool[] want = new bool[5];
    float[] segment = [], profile = [];
    float lineLength;
    float slowFor, backUpLeft, backUpSteer;
    Vector3 lastForward;
    bool hadHeading, tilting, resetHeld;
    float tippedFor;
    float steerGoal;

    public override void Start() => Prepare();

    /// <summary>Builds the speed profile; call again after changing <see cref="line"/> or the riding values.</summary>
    public void Prepare()
    {
        int n = line.Length;
        lineIndex = -1;
        if (n < 3) { segment = profile = []; return; }
        segment = new float[n];
        lineLength = 0f;
        for (int i = 0; i < n; i++)
        {
            segment[i] = Flat(line[(i + 1) % n] - line[i]).Length();
            lineLength += segment[i];
        }

        // Curvature from the heading change over a short window, so sample noise does not read as a bend.
        var limit = new float[n];
        int w = Math.Max(1, (int)MathF.Round(6f / MathF.Max(0.1f, lineLength / n)));
        for (int i = 0; i < n; i++)
        {
            Vector3 a = Flat(line[i] - line[(i - w + n) % n]), b = Flat(line[(i + w) % n] - line[i]);
            float turn = MathF.Abs(SignedAngle(a, b)) * Mathf.Deg2Rad;
            float k = turn / MathF.Max(0.5f, (a.Length() + b.Length()) * 0.5f);
            limit[i] = MathF.Min(topSpeed, MathF.Sqrt(lateralGrip / MathF.Max(k, 1e-5f)));
        }
        // Backwards from every bend: the speed from which braking reaches it in time. Twice round for the wrap.
        profile = (float[])limit.Clone();
        for (int pass = 0; pass < 2; pass++)
            for (int i = n - 1; i >= 0; i--)
            {
                int next = (i + 1) % n;
                float reach = MathF.Sqrt(profile[next] * profile[next] + 2f * braking * segment[i]);
                if (reach < profile[i]) profile[i] = reach;
            }
    }

    /// <summary>
    /// Puts an autopilot on the current race scene: the player's bike (tag "Player"), the HUD
    /// controls by name and the racing line of the scene's circuit (or, without one, the
    /// waypoint chain). Returns null when the scene has no bike or no controls.
    /// </summary>
    public static Autopilot? Attach(Vector3[]? racingLine = null)
    {
        BikeControl? bike = null;
        foreach (var o in EngineLoop.Objects)
            if (o.IsAlive && o.CompareTag("Player") && o.GetComponent<BikeControl>() is { } b && b.bikeWheels.wheels.wheelFront != null) { bike = b; break; }
        if (bike == null) return null;

        var line = racingLine;
        if (line == null && TrackDefs.ForScene(SceneManager.GetActiveScene().name) is { } track)
            line = TrackModel.Get(track).racingLine;
        if (line == null && GameObject.Find(TrackBuilder.WaypointParentName) is { } wps)
        {
            var t = wps.transform;
            line = new Vector3[t.childCount];
            for (int i = 0; i < line.Length; i++) line[i] = t.GetChild(i).position;
        }
        if (line == null || line.Length < 3) return null;

        var go = new GameObject("Autopilot");
        var pilot = go.AddComponent<Autopilot>();
        pilot.bike = bike;
        pilot.line = line;
        foreach (var o in EngineLoop.Objects)
        {
            if (!o.IsAlive || o.transform is not RectTransform rt) continue;
            int k = Array.IndexOf(WidgetNames, o.name);
            if (k >= 0 && pilot.widgets[k] == null) pilot.widgets[k] = rt;
            if (o.name == "control" && pilot.controls == null && rt.parent?.gameObject.GetComponent<Canvas>() != null) pilot.controls = o;
        }
        if (pilot.widgets[(int)Control.Throttle] == null) { Destroy(go); return null; }
        return pilot;
    }

    public override void LateUpdate()
    {
        if (resetHeld)
        {
            Input.Feed.Key(ResetKey, false);
            resetHeld = false;
        }
        var b = bike;
        bool riding = b != null && b.IsAlive && b.isActiveAndEnabled && profile.Length > 0
            && (controls == null || controls.activeInHierarchy) && Time.timeScale > 0f;
        Array.Clear(want);
        steerGoal = 0f;
        if (riding) Decide(b!);
        else
        {
            slowFor = backUpLeft = tippedFor = 0f;
            hadHeading = false;
        }
        Press();
    }

    public override void OnDisable()
    {
        Array.Clear(want);
        steerGoal = 0f;
        Press();
        if (tilting) Input.Feed.Tilt(null);
        tilting = false;
        if (resetHeld) Input.Feed.Key(ResetKey, false);
        resetHeld = false;
    }

    void Decide(BikeControl b)
    {
        var t = b.transform;
        Vector3 pos = t.position;
        float dt = Time.deltaTime;
        float v = b.myRigidbody != null ? b.myRigidbody.velocity.Length() : b.speed / 2.7f;
        lineIndex = Nearest(pos);

        // Thrown on its side or its back, the bike cannot ride out: the reset key puts it back on its wheels.
        tippedFor = Vector3.Dot(t.up, Vector3.UnitY) < 0.5f ? tippedFor + dt : 0f;
        if (tippedFor > tippedReset)
        {
            tippedFor = 0f;
            Input.Feed.Key(ResetKey, true);
            resetHeld = true;
            resets++;
            backUpLeft = slowFor = 0f;
            return;
        }

        // Pursuit point: further ahead at speed.
        float look = Math.Clamp(7f + 0.45f * v, 9f, 32f);
        Vector3 target = Ahead(lineIndex, look, out _);
        Vector3 fwd = Flat(t.forward);
        Vector3 to = Flat(target - pos);
        aim = SignedAngle(fwd, to);

        if (backUpLeft > 0f)
        {
            backUpLeft -= dt;
            hadHeading = false;
            want[(int)Control.Back] = true;
            // Backing up, the nose swings opposite to the bars.
            steerGoal = backUpSteer;
            Steer(backUpSteer);
            return;
        }

        float lead = v * 0.35f;
        Ahead(lineIndex, lead, out int leadIndex);
        float wanted = profile[leadIndex];
        // Facing well off the line: slow down and turn onto it first.
        float off = MathF.Abs(aim);
        if (off > 35f) wanted = MathF.Min(wanted, 9f);
        targetSpeed = wanted;

        // Pure pursuit: the wheel angle that arcs onto the point, over the bars' reach at this speed.
        float alpha = aim * Mathf.Deg2Rad;
        float wheel = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / MathF.Max(look, 1f)) * Mathf.Rad2Deg;
        // Yaw-rate feedback on top: the bike's real answer to its bars varies with speed and grip.
        float rateWanted = v * 2f * MathF.Sin(alpha) / MathF.Max(look, 1f) * Mathf.Rad2Deg;
        float rate = dt > 0f && hadHeading ? SignedAngle(lastForward, fwd) / dt : rateWanted;
        yawRate = rate;
        yawRateWanted = rateWanted;
        lastForward = fwd;
        hadHeading = true;
        float steerWanted = off > 60f ? MathF.Sign(aim)
            : Math.Clamp(wheel / MathF.Max(0.5f, FullLock(b)) + rateGain * (rateWanted - rate), -1f, 1f);
        steerGoal = steerWanted;
        Steer(steerWanted - b.steer > 0.04f ? 1f : steerWanted - b.steer < -0.04f ? -1f : 0f);

        if (v < wanted - 0.5f) want[(int)Control.Throttle] = true;
        else if (v > wanted + 2.5f) want[(int)Control.Back] = true;

        if (want[(int)Control.Throttle] && b.speed > NitroBikeSpeed && off < 6f && FastAhead(lineIndex, 120f, v + 10f))
            want[(int)Control.Nitro] = true;

        // Held against something: back up, turning the nose towards the line.
        if (want[(int)Control.Throttle] && v < StuckSpeed) slowFor += dt;
        else slowFor = 0f;
        if (slowFor > stuckAfter)
        {
            slowFor = 0f;
            backUpLeft = backUpTime;
            backUpSteer = aim > 0f ? -1f : 1f;
            backUps++;
        }
    }

    void Steer(float way)
    {
        if (way > 0f) want[(int)Control.Right] = true;
        else if (way < 0f) want[(int)Control.Left] = true;
    }

    /// <summary>The front wheel's full lock at the bike's speed, degrees (the bike narrows it with speed).</summary>
    static float FullLock(BikeControl b)
    {
        float max = b.bikeSetting.maxSteerAngle;
        float narrow = Mathf.Clamp(b.speed / max, 1f, max);
        float wheelMax = b.wheels.Length > 0 ? b.wheels[0].maxSteer : max;
        return wheelMax / narrow;
    }

    bool FastAhead(int from, float distance, float speed)
    {
        int n = profile.Length, i = from;
        for (float d = 0f; d < distance; i = (i + 1) % n)
        {
            if (profile[i] < speed) return false;
            d += segment[i];
        }
        return true;
    }

    /// <summary>The line point <paramref name="distance"/> along from sample <paramref name="from"/>.</summary>
    Vector3 Ahead(int from, float distance, out int index)
    {
        int n = line.Length, i = from;
        float d = 0f;
        for (int guard = 0; guard < n && d + segment[i] < distance; guard++)
        {
            d += segment[i];
            i = (i + 1) % n;
        }
        index = i;
        float f = segment[i] > 0f ? Math.Clamp((distance - d) / segment[i], 0f, 1f) : 0f;
        return Vector3.Lerp(line[i], line[(i + 1) % n], f);
    }

    /// <summary>Nearest sample: a short search around the last one, the whole line when lost.</summary>
    int Nearest(Vector3 p)
    {
        int n = line.Length;
        if (lineIndex >= 0)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int k = -15; k <= 40; k++)
            {
                int i = ((lineIndex + k) % n + n) % n;
                float d = Flat(line[i] - p).LengthSquared();
                if (d < bestD) { bestD = d; best = i; }
            }
            if (bestD < 40f * 40f) return best;
        }
        int all = 0;
        float allD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = (line[i] - p).LengthSquared();
            if (d < allD) { allD = d; all = i; }
        }
        return all;
    }

    /// <summary>Puts fingers down on the wanted widgets and lifts the others.</summary>
    void Press()
    {
        // The steer buttons share one value and a release zeroes it: lift the old side a frame before pressing the new one.
        int l = (int)Control.Left, r = (int)Control.Right;
        // Tilt steering hides the steer buttons: lean the device instead.
        var lw = widgets[l];
        bool tilt = bike != null && bike.tiltControl && (lw == null || !lw.gameObject.activeInHierarchy);
        if (tilt)
        {
            want[l] = want[r] = false;
            Input.Feed.Tilt(steerGoal);
            tilting = true;
        }
        else if (tilting)
        {
            Input.Feed.Tilt(null);
            tilting = false;
        }
        if (want[l] && held[r]) want[l] = false;
        if (want[r] && held[l]) want[r] = false;
        for (int c = 0; c < held.Length; c++)
        {
            var rt = widgets[c];
            bool down = want[c] && rt != null && rt.gameObject.activeInHierarchy;
            if (!down && !held[c]) continue;
            Vector2 at = rt != null ? rt.screenRect.center : Vector2.Zero;
            Input.Feed.Pointer(FirstPointer + c, at, down);
            held[c] = down;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/> about +Y, degrees; positive turns right.</summary>
    static float SignedAngle(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a * Mathf.Rad2Deg;
    }
}

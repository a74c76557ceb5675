using MotoCircuit.Game.state;

namespace MotoCircuit.Game.bike;

/// <summary>Where the control values come from.</summary>
public enum ControlMode
{
    /// <summary>Keyboard axes and keys.</summary>
    simple = 1,
    /// <summary>On-screen controls and tilt.</summary>
    touch = 2,
}

/// <summary>
/// The player's motorbike: engine with RPM and an efficiency curve, automatic or manual gearbox
/// with reverse, speed limits, nitro, steering that narrows with speed, wheel contact with
/// surface kinds, and the roll held level (lean is shown by animation only). It makes its two
/// wheel colliders itself when created. Control values are plain fields: the control code (or a
/// test) writes them and the fixed step reads them.
/// </summary>
public sealed partial class BikeControl : Behaviour
{
    /// <summary>Suspension and wheel size shared by both wheels.</summary>
    public sealed class WheelSetting
    {
        public float Radius = 0.3f;
        public float Weight = 1000f;
        /// <summary>Suspension travel; also how far the axle mesh may move either way.</summary>
        public float Distance = 0.2f;
    }

    /// <summary>The wheel meshes (spun about their X axis) and their parents (moved with the suspension).</summary>
    public sealed class ConnectWheel
    {
        public Transform? wheelFront;
        public Transform? wheelBack;
        public Transform? AxleFront;
        public Transform? AxleBack;
    }

    public sealed class BikeWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    /// <summary>One ground surface kind, matched by the tag of the ground collider.</summary>
    public sealed class HitGround
    {
        public string tag = "street";
        /// <summary>Dust may be shown at speed on this surface.</summary>
        public bool grounded;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor = new(0f, 0f, 0f, 0f);
    }

    /// <summary>The bike's tuning.</summary>
    public sealed class BikeSetting
    {
        public HitGround[] hitGround = [];
        public List<Transform> cameraSwitchView = new();
        public Transform? MainBody;
        public Transform? bikeSteer;
        public float maxWheelie = 40f;
        public float speedWheelie = 30f;
        public float slipBrake = 3f;
        public float springs = 35000f;
        public float dampers = 4000f;
        public float bikePower = 120f;
        public float shiftPower = 150f;
        public float brakePower = 8000f;
        public Vector3 shiftCentre = new(0f, -0.6f, 0f);
        /// <summary>Replaced by the handling upgrade when the bike is created.</summary>
        public float maxSteerAngle = 30f;
        public float shiftDownRPM = 1500f;
        public float shiftUpRPM = 4000f;
        public float idleRPM = 700f;
        public float stiffness = 1f;
        public bool automaticGear = true;
        /// <summary>Gear ratios; index 0 is reverse.</summary>
        public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
        public float LimitBackwardSpeed = 60f;
        /// <summary>Raised by the speed upgrade when the bike starts.</summary>
        public float LimitForwardSpeed = 220f;
    }

    /// <summary>One wheel as the bike drives it.</summary>
    public sealed class WheelComponent
    {
        public Transform? wheel;
        public Transform? axle;
        public WheelCollider collider = null!;
        public Vector3 startPos;
        /// <summary>Spin angle of the wheel mesh, 0 .. 360.</summary>
        public float rotation;
        public float maxSteer;
        public bool drive;
    }

    public sealed class BikeLights
    {
        public Light[] brakeLights = [];
    }

    public sealed class BikeSounds
    {
        public AudioSource? IdleEngine, LowEngine, HighEngine, lowCrash, nitro, switchGear;
    }

    public sealed class BikeParticles
    {
        /// <summary>The wheel dust template; without it there is no dust and no surface matching.</summary>
        public Prefab? brakeParticlePrefab;
        /// <summary>The objects carrying the two nitro exhaust emitters.</summary>
        public GameObject? shiftParticle1, shiftParticle2;
    }

    public float bikeSpeed = 0.7f;
    public float boostSpeed;
    /// <summary>The bike-and-rider clip player; found on the bike or below it when the scene leaves it unset.</summary>
    public Animation? myAnim;
    /// <summary>The tilt lean states ("Left_H_DownT", "Right_H_DownT"); null while those clips are missing.</summary>
    public AnimationState? leanLeft, leanRight;
    public bool isOnGrass;
    public ControlMode controlMode = ControlMode.simple;
    public bool tiltControl;
    public GameObject? leftSteer, rightSteer, brakeButton;
    public bool isRight, isLeft;
    public float tilt1 = 5f;
    /// <summary>While clear every control value is held at zero.</summary>
    public bool activeControl = true;
    public bool isStarted, isStanded;
    public Vector3 tiltBreakPos = new(-446.7f, -225f, 0f);
    public Vector3 buttonsBreakPos = new(278f, -226f, 0f);
    public BikeWheels bikeWheels = new();
    public static BikeControl? instance;
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();
    /// <summary>Per-wheel dust objects, slot = wheel index.</summary>
    public GameObject?[] Particle = new GameObject?[4];
    public BikeSetting bikeSetting = new();
    public Quaternion SteerRotation = Quaternion.Identity;
    public bool grounded = true;
    public bool crash;
    public float steer;
    public float tempLean1, tempLean2;
    public bool brake;
    public float slip;
    public bool Backward;
    public float accel;
    public bool shifmotor;
    public float curTorque = 100f;
    public float powerShift = 100f;
    public bool shift;
    public float flipRotate;
    public float speed;
    public float[] efficiencyTable =
    [
        0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f,
        0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f,
    ];
    public float efficiencyTableStep = 250f;
    public float shiftDelay;
    public float Pitch, PitchDelay;
    public float shiftTime;
    public int currentGear;
    public bool NeutralGear = true;
    public float motorRPM;
    public float wantedRPM;
    public float w_rotate;
    public Rigidbody? myRigidbody;
    public bool shifting;
    public float Wheelie;
    public Quaternion deltaRotation2 = Quaternion.Identity;
    public float accelFwd;
    public float accelBack;
    public float steerAmount;
    /// <summary>Index 0 front, index 1 rear.</summary>
    public WheelComponent[] wheels = [];

    /// <summary>Controls and clip cues; null leaves the control fields as written.</summary>
    public IBikeControls? controlHooks;
    /// <summary>Sounds, lights and wheel effects; null shows none.</summary>
    public IBikeEffects? effectHooks;

    /// <summary>The solid collider on each wheel mesh, used instead of the wheel collider while crashed.</summary>
    Collider?[] solidWheels = [];
    Action? hitOppCue;
    bool badControlLogged;

    const float GrassSpeed = 25f;
    const float OverLimitBrake = 2000f;
    const float CoastBrake = 3000f;
    const float AirPull = 10000f;
    const float LimiterCut = 5500f, LimiterDrop = 5200f;

    public override void Awake()
    {
        // The clip cues' timed calls are made here, not on their first use in a race.
        slowRunCall = playSlowRun;
        stayOneWheelCall = playStayOneWheel;
        var s = bikeSetting;
        if (s.automaticGear) NeutralGear = false;
        myRigidbody = GetComponent<Rigidbody>();
        if (s.bikeSteer != null) SteerRotation = s.bikeSteer.localRotation;

        s.maxSteerAngle = 30f + 3f * ((Upgrade(PrefKeys.upgradeHandling) + Upgrade(PrefKeys.upgradeSkill)) / 2);

        var cw = bikeWheels.wheels;
        if (cw.wheelFront == null || cw.wheelBack == null)
        {
            // Without both wheel meshes there is nothing to ride on.
            Log.Warning($"{name}: BikeControl needs both wheel meshes; the bike is switched off");
            enabled = false;
            return;
        }
        wheels =
        [
            SetWheelComponent(cw.wheelFront, cw.AxleFront, false, s.maxSteerAngle),
            SetWheelComponent(cw.wheelBack, cw.AxleBack, true, 0f),
        ];
        solidWheels = new Collider?[wheels.Length];
        var ws = bikeWheels.setting;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var t = w.collider.transform;
            var lp = t.localPosition;
            t.localPosition = new Vector3(0f, lp.Y, lp.Z);

            var c = w.collider;
            c.suspensionDistance = ws.Distance;
            var spring = c.suspensionSpring;
            spring.spring = s.springs;
            spring.damper = s.dampers;
            c.suspensionSpring = spring;
            c.radius = ws.Radius;
            c.mass = ws.Weight;
            var fwd = c.forwardFriction;
            fwd.extremumSlip = 0.4f;
            fwd.asymptoteSlip = 0.8f;
            fwd.asymptoteValue = 0.5f;
            fwd.stiffness = s.stiffness;
            c.forwardFriction = fwd;
            var side = c.sidewaysFriction;
            side.extremumSlip = 0.2f;
            side.asymptoteSlip = 0.5f;
            side.asymptoteValue = 0.75f;
            side.stiffness = s.stiffness;
            c.sidewaysFriction = side;

            solidWheels[i] = w.wheel?.GetComponent<Collider>();
        }
        hitOppCue = HitOppCue;
    }

    /// <summary>Makes one wheel: a wheel collider object at the wheel mesh, on the bike, facing as the bike.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, Transform? axle, bool drive, float maxSteer)
    {
        var go = new GameObject(wheel.name + "WheelCollider");
        go.tag = gameObject.tag;
        go.layer = gameObject.layer;
        go.transform.SetParent(transform, false);
        go.transform.position = wheel.position;
        go.transform.rotation = transform.rotation;
        var collider = go.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            axle = axle,
            collider = collider,
            drive = drive,
            maxSteer = maxSteer,
            rotation = 0f,
            startPos = axle != null ? axle.localPosition : Vector3.Zero,
        };
    }

    public override void Start()
    {
        instance = this;
        isOnGrass = false;
        controlHooks?.SetUp(this);
        bikeSpeed = 0.7f;
        bikeSetting.LimitForwardSpeed += 10f * ((Upgrade(PrefKeys.upgradeSpeed) + Upgrade(PrefKeys.upgradeWin)) / 2);
        bikeSetting.brakePower += BrakeTorquePerLevel * Math.Max(Upgrade(PrefKeys.upgradeBraking) - 1, 0);
    }

    /// <summary>Brake torque each braking level above the first adds: level 10 brakes 45 % harder than level 1.</summary>
    public const float BrakeTorquePerLevel = 400f;

    /// <summary>A stored upgrade level; the garages store 1 .. 10, anything else is brought into 0 .. 10.</summary>
    static int Upgrade(string key) => Math.Clamp(Prefs.GetInt(key), 0, 10);

    static bool SoundsOn => Prefs.GetFloat(PrefKeys.GameSounds) > 0f;

    public void ShiftUp()
    {
        float now = Time.timeSinceLevelLoad;
        if (now < shiftDelay || currentGear >= bikeSetting.gears.Length - 1) return;
        if (SoundsOn) bikeSounds.switchGear?.Play();
        if (bikeSetting.automaticGear || currentGear != 0)
        {
            currentGear++;
        }
        else if (NeutralGear)
        {
            currentGear = 1;
            NeutralGear = false;
        }
        else
        {
            NeutralGear = true;
        }
        shiftDelay = now + 1f;
        shiftTime = 1f;
    }

    public void ShiftDown()
    {
        float now = Time.timeSinceLevelLoad;
        if (now < shiftDelay || (currentGear <= 0 && !NeutralGear)) return;
        if (SoundsOn) bikeSounds.switchGear?.Play();
        if (bikeSetting.automaticGear)
        {
            // Neutral means nothing to an automatic box; never below reverse.
            if (currentGear > 0) currentGear--;
        }
        else if (currentGear == 0)
        {
            NeutralGear = false;
        }
        else if (currentGear >= 2)
        {
            currentGear--;
        }
        else if (currentGear == 1 && !NeutralGear)
        {
            currentGear = 0;
            NeutralGear = true;
        }
        shiftTime = 2f;
        shiftDelay = now + 0.1f;
    }

    public override void FixedUpdate()
    {
        var rb = myRigidbody;
        if (rb == null || wheels.Length == 0) return;
        var s = bikeSetting;
        float dt = Time.deltaTime;

        speed = rb.velocity.Length() * 2.7f;
        currentGear = Math.Clamp(currentGear, 0, s.gears.Length - 1);

        if (crash)
        {
            if (rb.constraints != RigidbodyConstraints.None) rb.constraints = RigidbodyConstraints.None;
            SetCentreOfMass(rb, Vector3.Zero);
        }
        else
        {
            if (rb.constraints != RigidbodyConstraints.FreezeRotationZ) rb.constraints = RigidbodyConstraints.FreezeRotationZ;
            SetCentreOfMass(rb, s.shiftCentre);
        }

        if (!activeControl)
        {
            accel = 0f;
            steer = 0f;
            shift = false;
            brake = false;
        }
        else
        {
            controlHooks?.RefreshControls(this);
        }
        SanitiseControls();

        effectHooks?.BrakeLights(this);
        // The standing cue belongs to the brake-light loop; after its first run in a step it does nothing, so once is enough.
        if (bikeLights.brakeLights.Length > 0) controlHooks?.StandingCue(this);

        if (s.automaticGear) AutomaticGearbox();

        // Reverse: at rest the back control engages it; the throttle then brakes.
        if (speed < 1f) Backward = true;
        if (currentGear != 0) Backward = false;
        if (currentGear == 0 && Backward && speed < s.gears[0] * -10f) accel = -accel;

        wantedRPM = accel * 5500f * 0.1f + wantedRPM * 0.9f;

        float sum = 0f;
        int count = 0;
        for (int j = 0; j < wheels.Length; j++) WheelTurn(j, dt, ref sum, ref count);

        float average = count > 1 ? sum / count : sum;
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(average * s.gears[currentGear]);
        if (motorRPM > LimiterCut) motorRPM = LimiterDrop;
        if (!float.IsFinite(motorRPM)) motorRPM = 0f;
        int band = Math.Clamp((int)MathF.Floor(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        float efficiency = efficiencyTable[band];

        float f = Mathf.Clamp(speed / s.maxSteerAngle, 1f, s.maxSteerAngle);
        for (int j = 0; j < wheels.Length; j++)
        {
            var w = wheels[j];
            var c = w.collider;
            if (w.drive)
            {
                if (MathF.Abs(c.rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear)
                {
                    c.motorTorque = 0f;
                }
                else if ((speed < s.LimitForwardSpeed + boostSpeed && currentGear > 0) || (speed < s.LimitBackwardSpeed && currentGear == 0))
                {
                    c.motorTorque = s.gears[currentGear] * curTorque * efficiency + 0.9f * c.motorTorque;
                }
                else
                {
                    c.motorTorque = 0f;
                    c.brakeTorque = OverLimitBrake;
                }
            }
            c.steerAngle = steer * w.maxSteer / f;
        }

        Pitch = Mathf.Clamp((motorRPM - s.idleRPM) / (s.shiftUpRPM - s.idleRPM) + 1.2f, 1f, 10f);
        shiftTime = Mathf.MoveTowards(shiftTime, 0f, 0.1f);

        effectHooks?.EngineSounds(this);
        controlHooks?.IdleAndLean(this);
    }

    void AutomaticGearbox()
    {
        if (currentGear == 0 && accel > 0f)
        {
            if (speed < 5f) ShiftUp();
        }
        else if (currentGear == 1 && accel < 0f)
        {
            if (speed < 1f) ShiftDown();
        }
        else if (motorRPM > bikeSetting.shiftUpRPM && accel > 0f && speed > 10f && !brake)
        {
            ShiftUp();
        }
        else if (motorRPM < bikeSetting.shiftDownRPM && currentGear >= 2)
        {
            ShiftDown();
        }
    }

    /// <summary>One wheel's share of the fixed step: RPM sample, crash colliders, brakes and slip, nitro, spin, contact, surface.</summary>
    void WheelTurn(int j, float dt, ref float sum, ref int count)
    {
        var s = bikeSetting;
        var w = wheels[j];
        var c = w.collider;
        bool front = j == 0;

        if (w.drive)
        {
            float sample = NeutralGear ? s.idleRPM * 2f * accel
                : brake && currentGear < 2 ? accel * s.idleRPM
                : c.rpm * bikeSpeed;
            sum += sample;
            count++;
        }

        // A crashed bike tumbles on its solid wheels instead of the suspension.
        if (c.enabled == crash) c.enabled = !crash;
        var solid = solidWheels[j];
        if (solid != null && solid.enabled != crash) solid.enabled = crash;

        if (!brake && accel >= 0f)
        {
            c.brakeTorque = accel == 0f ? CoastBrake : 0f;
            slip += (1f - slip) * 0.02f;
            w_rotate = w.rotation;
        }
        else if (accel < 0f)
        {
            slip += (1f - slip) * (speed > 1f ? 0.002f : 0.02f);
            BrakingFinish(w);
        }
        else if (!front)
        {
            if (accel > 0f) slip += (s.slipBrake - slip) * Mathf.Clamp01(accel * 0.01f);
            else slip += (1f - slip) * (speed > 1f ? 0.002f : 0.02f);
            BrakingFinish(w);
        }

        if (!front && slip > 0f)
        {
            float k = s.stiffness / slip;
            var fwd = c.forwardFriction;
            fwd.stiffness = k;
            c.forwardFriction = fwd;
            var side = c.sidewaysFriction;
            side.stiffness = k;
            c.sidewaysFriction = side;
        }

        Nitro(dt);

        w.rotation = Mathf.Repeat(w.rotation + dt * c.rpm * 360f / 60f, 360f);
        if (!float.IsFinite(w.rotation)) w.rotation = 0f;
        if (w.wheel != null) w.wheel.localRotation = Quaternion.Euler(w.rotation, 0f, 0f);

        bool hasHit = c.GetGroundHit(out WheelHit hit);
        float axleY;
        if (hasHit && (!front || Wheelie == 0f))
        {
            var prefab = bikeParticles.brakeParticlePrefab;
            if (prefab != null)
            {
                if (Particle[j] == null && w.wheel != null) Particle[j] = MakeDust(prefab, w.wheel.position);
                MatchSurface(j, in hit);
                effectHooks?.WheelDust(this, j, in hit);
            }
            axleY = w.axle != null ? w.axle.localPosition.Y : w.startPos.Y;
            if (w.wheel != null)
                axleY -= Vector3.Dot(w.wheel.position - hit.point, transform.up) - c.radius;
            axleY = Mathf.Clamp(axleY, w.startPos.Y - bikeWheels.setting.Distance, w.startPos.Y + bikeWheels.setting.Distance);
            myRigidbody!.angularDrag = crash ? 0f : 10f;
            grounded = true;
        }
        else
        {
            grounded = false;
            effectHooks?.WheelDustOff(this, j);
            axleY = w.startPos.Y - bikeWheels.setting.Distance;
            if (!AnyWheelReportsGround())
            {
                var rb = myRigidbody!;
                SetCentreOfMass(rb, new Vector3(0f, 0.2f, 0f));
                rb.angularDrag = 1f;
                rb.AddForce(new Vector3(0f, -AirPull, 0f));
            }
        }
        if (w.axle != null)
        {
            var lp = w.axle.localPosition;
            w.axle.localPosition = new Vector3(lp.X, axleY, lp.Z);
        }
    }

    void BrakingFinish(WheelComponent w)
    {
        wantedRPM = 0f;
        w.collider.brakeTorque = bikeSetting.brakePower;
        w.rotation = w_rotate;
    }

    bool AnyWheelReportsGround()
    {
        foreach (var w in wheels)
            if (w.collider.isGrounded) return true;
        return false;
    }

    void Nitro(float dt)
    {
        var s = bikeSetting;
        // The nitro key is the nitro action's, not W: W is a throttle key here, and holding it must not burn the tank.
        bool active = (InputMap.Get(InputAction.Nitro) || shift) && currentGear > 1 && speed > 50f && shifmotor && accelFwd == 1f;
        if (active)
        {
            shifting = true;
            if (powerShift == 0f) shifmotor = false;
            float rate = 10f - (Upgrade(PrefKeys.upgradeNitro) + Upgrade(PrefKeys.upgradeXp)) * 0.5f / 1.2f;
            powerShift = Mathf.MoveTowards(powerShift, 0f, dt * rate);
            curTorque = powerShift > 0f ? s.shiftPower : s.bikePower;
            effectHooks?.NitroActive(this);
            controlHooks?.NitroWheelie(this, true);
        }
        else
        {
            shifting = false;
            if (powerShift > 20f) shifmotor = true;
            powerShift = Mathf.MoveTowards(powerShift, 100f, dt * 5f);
            curTorque = s.bikePower;
            effectHooks?.NitroFade(this);
            controlHooks?.NitroWheelie(this, false);
        }
    }

    void MatchSurface(int j, in WheelHit hit)
    {
        var groundObject = hit.collider?.gameObject;
        if (groundObject == null) return;
        string groundTag = groundObject.tag;
        foreach (var entry in bikeSetting.hitGround)
        {
            if (entry.tag != groundTag) continue;
            effectHooks?.SurfaceMatched(this, j, entry, in hit);
            if (groundTag == "Grass")
            {
                isOnGrass = true;
                // Off the road the throttle only works up to grass speed.
                if (!Backward) accel = speed > GrassSpeed ? accelBack : accelFwd;
            }
            else
            {
                isOnGrass = false;
            }
        }
    }

    GameObject MakeDust(Prefab prefab, Vector3 at)
    {
        var dust = Instantiate(prefab, at, Quaternion.Identity);
        dust.name = "WheelParticle";
        dust.transform.SetParent(transform, true);
        var sound = dust.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        return dust;
    }

    static void SetCentreOfMass(Rigidbody rb, Vector3 c)
    {
        if (rb.centerOfMass != c) rb.centerOfMass = c;
    }

    void SanitiseControls()
    {
        if (float.IsFinite(accel) && float.IsFinite(steer) && float.IsFinite(accelFwd) && float.IsFinite(accelBack) && float.IsFinite(steerAmount))
            return;
        if (!badControlLogged)
        {
            badControlLogged = true;
            Log.Warning($"{name}: a control value was not a finite number and was taken as 0");
        }
        if (!float.IsFinite(accel)) accel = 0f;
        if (!float.IsFinite(steer)) steer = 0f;
        if (!float.IsFinite(accelFwd)) accelFwd = 0f;
        if (!float.IsFinite(accelBack)) accelBack = 0f;
        if (!float.IsFinite(steerAmount)) steerAmount = 0f;
    }

    public override void Update()
    {
        controlHooks?.BeforeFrame(this);
        FrameStep();
        controlHooks?.AfterFrame(this);
    }

    void FrameStep()
    {
        var s = bikeSetting;
        if (s.bikeSteer != null && wheels.Length > 0)
            s.bikeSteer.localRotation = SteerRotation * Quaternion.Euler(0f, wheels[0].collider.steerAngle, 0f);

        if (crash)
        {
            if (s.MainBody != null) s.MainBody.localRotation = Quaternion.Identity;
            Wheelie = 0f;
            return;
        }

        float roll = transform.localEulerAngles.Z;
        flipRotate = roll > 90f && roll < 270f ? 180f : 0f;

        float dt = Time.deltaTime;
        Wheelie = Mathf.Clamp(Wheelie, 0f, s.maxWheelie);
        if (shifting)
        {
            // Nitro only runs above speed 50, but a crash can stop the bike between steps.
            if (speed > 0f) Wheelie += s.speedWheelie * dt / (speed / 50f);
            boostSpeed = 10f;
        }
        else
        {
            Wheelie = Mathf.MoveTowards(Wheelie, 0f, s.speedWheelie * 2f * dt * 1.3f);
            boostSpeed = 0f;
        }

        if (myRigidbody != null)
        {
            deltaRotation2 = Quaternion.Euler(0f, 0f, flipRotate - roll);
            myRigidbody.MoveRotation(myRigidbody.rotation * deltaRotation2);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (SoundsOn) bikeSounds.lowCrash?.Play();
        if (collision.gameObject.CompareTag("OpponentBike") && GameMusicSetter.Running)
        {
            GameMusicSetter.instance!.oppDeathPlay();
            // A cached timed call rather than a routine, so a crash allocates nothing.
            Invoke(hitOppCue ??= HitOppCue, 1.3f);
        }
    }

    void HitOppCue()
    {
        if (GameMusicSetter.Running) GameMusicSetter.instance!.hitOppPlay();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

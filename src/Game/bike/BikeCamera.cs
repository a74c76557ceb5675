using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.bike;

/// <summary>
/// The chase camera of the player's bike. It also drives the riding dashboard (speed, gear
/// letter, tachometer, nitro bar), starts the reverse clips, switches to fixed viewpoints,
/// keeps a line of sight to the bike, widens its view with speed, plays the praise cue and
/// carries the on-screen control handlers and the reset handler.
/// Keys: G resets the bike, R restarts the scene, C switches the view.
/// </summary>
public sealed class BikeCamera : Behaviour
{
    /// <summary>The dashboard widgets; a missing one is skipped.</summary>
    public sealed class BikeUIClass
    {
        public Image? tachometerNeedle;
        /// <summary>The nitro bar; its X scale shows the tank.</summary>
        public Image? barShiftGUI;
        public Text? speedText;
        public Text? GearText;
    }

    /// <summary>A reverse frame has been seen (set once, never cleared).</summary>
    public bool isBack;
    /// <summary>The praise cue is waiting out its pause.</summary>
    public bool once;
    public Transform? target;
    /// <summary>The rider's body, looked at during a crash (the bike when unset).</summary>
    public Transform? BikerMan;
    /// <summary>Smoothing time of the yaw follow, seconds.</summary>
    public float smooth = 0.3f;
    /// <summary>Current distance behind the look point.</summary>
    public float distance = 5f;
    /// <summary>Height of the look point above the bike.</summary>
    public float height = 1f;
    /// <summary>Fixed pitch, degrees.</summary>
    public float Angle = 20f;
    public List<Transform> cameraSwitchView = new();
    public BikeUIClass BikeUI = new();
    /// <summary>Layers that block the view of the bike; none by default, so the camera never pulls in.</summary>
    public LayerMask lineOfSightMask = 0;
    public float tempSpeed;
    public float moveLeftRight;
    public float yVelocity;
    /// <summary>0 = chase view; n &gt; 0 = viewpoint n - 1.</summary>
    public int Switch;
    public int gearst;
    public float thisAngle = -150f;
    /// <summary>Reset cool-down, seconds.</summary>
    public float restTime;
    public Rigidbody? myRigidbody;
    public BikeControl? bikeScript;

    /// <summary>The praise cue comes at most once in this many seconds of game time.</summary>
    public const float PraisePause = 30f;
    /// <summary>Bike speed above which the praise cue plays.</summary>
    public const float PraiseSpeed = 110f;
    /// <summary>The upward push of the reset, newtons.</summary>
    public const float ResetPush = 500000f;
    public const float ResetCoolDown = 2f;

    static readonly Color Green = new(0f, 1f, 0f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color White = new(1f, 1f, 1f, 1f);

    Camera? view;
    Animation? clips;
    BikeControl? clipsOf;
    Action? secondBike;
    Action? praiseOver;

    public override void Start()
    {
        Switch = 0;
        once = false;
        secondBike = playSecondBike;
        praiseOver = PraiseOver;
        // The lens may ride on a child (the tilt camera rolls it).
        view = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(true);
        if (target == null) return;
        bikeScript = target.GetComponent<BikeControl>();
        myRigidbody = target.GetComponent<Rigidbody>();
        if (bikeScript != null) cameraSwitchView = bikeScript.bikeSetting.cameraSwitchView;
    }

    public override void Update()
    {
        if (target == null) return;
        bikeScript = target.GetComponent<BikeControl>();
        myRigidbody = target.GetComponent<Rigidbody>();

        if (InputMap.GetDown(InputAction.ResetBike)) RestBike();
        if (InputMap.GetDown(InputAction.Restart)) SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        if (InputMap.GetDown(InputAction.Camera)) CameraSwitch();

        float dt = Time.deltaTime;
        restTime = Mathf.MoveTowards(restTime, 0f, dt);

        var bike = bikeScript;
        if (bike == null) return;
        ShowBikeUI();

        if (Picture.seen) PlaceCamera(bike, target, dt);

        if (bike.speed > PraiseSpeed && !once)
        {
            // A cached timed call instead of a routine: the cue allocates nothing.
            once = true;
            if (GameMusicSetter.Running) GameMusicSetter.instance!.playerCompPlay();
            Invoke(praiseOver!, PraisePause);
        }
    }

    /// <summary>The lens and the chase position: only the picture reads them.</summary>
    void PlaceCamera(BikeControl bike, Transform target, float dt)
    {
        if (view != null) view.fieldOfView = Mathf.Clamp(bike.speed / 10f + 60f, 60f, 90f);

        if (bike.crash)
        {
            var look = BikerMan != null ? BikerMan : target;
            transform.LookAt(look.position);
        }
        else if (Switch > 0 && Switch <= cameraSwitchView.Count && cameraSwitchView[Switch - 1] is { } point)
        {
            transform.position = point.position;
            transform.rotation = Quaternion.Slerp(transform.rotation, point.rotation, Mathf.Clamp01(dt * 5f));
        }
        else
        {
            float yaw = Mathf.SmoothDampAngle(transform.eulerAngles.Y, target.eulerAngles.Y, ref yVelocity, smooth, Mathf.Infinity, dt);
            transform.eulerAngles = new Vector3(Angle, yaw, 0f);
            moveLeftRight = 0f;
            Vector3 direction = Vector3.Transform(-Vector3.UnitZ, transform.rotation);
            Vector3 origin = target.position + new Vector3(moveLeftRight, height, 0f);
            float d = AdjustLineOfSight(origin, direction);
            transform.position = origin + direction * d;
        }
    }

    void PraiseOver() => once = false;

    /// <summary>
    /// How far behind <paramref name="origin"/> the camera goes: in front of the first blocking
    /// collider within <see cref="distance"/>, else <see cref="distance"/> eased towards a
    /// tenth of the speed (1 .. 4 units). Trigger volumes never block the view.
    /// </summary>
    public float AdjustLineOfSight(Vector3 origin, Vector3 direction)
    {
        if (Physics.Raycast(origin, direction, out RaycastHit hit, distance, lineOfSightMask, QueryTriggerInteraction.Ignore))
            return hit.distance;
        float speed = bikeScript != null ? bikeScript.speed : 0f;
        tempSpeed = Mathf.Clamp(speed, 10f, 40f);
        distance = Mathf.Lerp(distance, tempSpeed / 10f, Time.deltaTime * 0.5f);
        return distance;
    }

    /// <summary>Next viewpoint, then back to the chase view after the last.</summary>
    public void CameraSwitch()
    {
        Switch++;
        if (Switch > cameraSwitchView.Count) Switch = 0;
        if (GameMusicSetter.Running) GameMusicSetter.instance!.buttonClickYes();
    }

    /// <summary>Speed, gear letter (and the reverse clips), tachometer needle and nitro bar.</summary>
    public void ShowBikeUI()
    {
        var bike = bikeScript;
        if (bike == null) return;
        var ui = BikeUI;
        gearst = bike.currentGear;
        float speed = float.IsFinite(bike.speed) ? bike.speed : 0f;

        // The shown speed is three quarters of the physics speed, whole units.
        if (ui.speedText != null) ui.speedText.text = Numbers.Of((int)(speed * 0.75f));

        if (bike.bikeSetting.automaticGear)
        {
            if (gearst >= 1 && speed > 1f)
            {
                SetGear(Green, Numbers.Of(gearst));
                CancelInvoke(secondBike!);
            }
            else if (speed > 1f)
            {
                SetGear(Red, "R");
                if (!isBack) isBack = true;
                else BackingUp(bike);
            }
            else
            {
                SetGear(White, "N");
                CancelInvoke(secondBike!);
            }
        }
        else if (bike.NeutralGear) SetGear(White, "N");
        else if (gearst == 0) SetGear(Red, "R");
        else SetGear(Green, Numbers.Of(gearst));

        thisAngle = Mathf.Clamp(bike.motorRPM / 20f - 175f, -180f, 90f);
        if (ui.tachometerNeedle != null)
            ui.tachometerNeedle.transform.localRotation = Quaternion.Euler(0f, 0f, -thisAngle);

        if (ui.barShiftGUI != null)
            ui.barShiftGUI.transform.localScale = new Vector3(bike.powerShift / 140f, 1f, 1f);
    }

    void SetGear(Color color, string text)
    {
        var t = BikeUI.GearText;
        if (t == null) return;
        t.color = color;
        t.text = text;
    }

    /// <summary>Starts the backing-up clip, with the second one to follow, unless one of them plays.</summary>
    void BackingUp(BikeControl bike)
    {
        var anim = Clips(bike);
        if (anim == null || anim.IsPlaying("Back_H") || anim.IsPlaying("Back_H2")) return;
        var back = anim["Back_H"];
        if (back == null) return;
        CancelInvoke(secondBike!);
        back.speed = 1.5f;
        anim.CrossFade("Back_H", 0.2f, PlayMode.StopAll);
        Invoke(secondBike!, back.length / 1.5f);
        bike.isStarted = false;
        bike.isStanded = false;
    }

    /// <summary>Blends the second backing-up clip in at half weight, unless the riding loop has started.</summary>
    public void playSecondBike()
    {
        var anim = bikeScript != null ? Clips(bikeScript) : null;
        if (anim == null || anim.IsPlaying("slow_run")) return;
        var second = anim["Back_H2"];
        if (second == null) return;
        second.speed = 1.5f;
        anim.Blend("Back_H2", 0.5f, 0.3f);
    }

    /// <summary>The bike's clip player: the one on the bike or below it (the animated bike-and-rider model).</summary>
    Animation? Clips(BikeControl bike)
    {
        if (clipsOf != bike || clips == null || !clips.IsAlive)
        {
            clipsOf = bike;
            clips = bike.GetComponentInChildren<Animation>(true);
        }
        return clips;
    }

    // On-screen control handlers; each writes one control value of the bike.
    public void BikeAccelForward(float amount) { if (bikeScript != null) bikeScript.accelFwd = amount; }
    public void BikeAccelBack(float amount) { if (bikeScript != null) bikeScript.accelBack = amount; }
    public void BikeSteer(float amount) { if (bikeScript != null) bikeScript.steerAmount = amount; }
    public void BikeHandBrake(bool on) { if (bikeScript != null) bikeScript.brake = on; }
    public void BikeShift(bool on) { if (bikeScript != null) bikeScript.shift = on; }

    /// <summary>Puts a tipped bike back on its wheels, facing the same way; once every two seconds.</summary>
    public void RestBike()
    {
        if (restTime != 0f || myRigidbody == null) return;
        myRigidbody.AddForce(Vector3.UnitY * ResetPush);
        float yaw = myRigidbody.rotation.eulerAngles.Y;
        myRigidbody.MoveRotation(Quaternion.Euler(0f, yaw, 0f));
        restTime = ResetCoolDown;
    }

    /// <summary>Decimal texts of the numbers a dashboard shows, made once at start-up, so a race allocates nothing per frame.</summary>
    static class Numbers
    {
        static readonly string[] cache = Make(1000);

        static string[] Make(int n)
        {
            var a = new string[n];
            for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return a;
        }

        public static string Of(int n) =>
            (uint)n < (uint)cache.Length ? cache[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

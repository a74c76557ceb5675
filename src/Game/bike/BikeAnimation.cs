using MotoCircuit.Game.state;

namespace MotoCircuit.Game.bike;

/// <summary>
/// The player's rider: the crash (a short ray ahead of the bike; hitting something solid at
/// speed throws the ragdoll off, puts the bike in its crash state and, after the rest time, puts
/// everything back and urges the rider on) and, while riding, the humanoid animator fed with
/// speed, steering and ground contact, with hands and feet pinned to the bike by IK.
/// </summary>
/// <remarks>
/// In our scenes <see cref="player"/> is the riding rider itself (<see cref="HeavyPlayer"/>'s
/// root): it is hidden while crashed, and the thrown body the player sees is
/// <see cref="RagdollObj"/>, which takes the rider's pose as it leaves the bike.
/// </remarks>
public sealed class BikeAnimation : Behaviour
{
    public sealed class IKPointsClass
    {
        public Transform? rightHand, leftHand, rightFoot, leftFoot;
    }

    public Animator? animator;
    public GameObject? RagdollObj;
    public GameObject? bikeSkin, playerSkin;
    public GameObject? HeavyPlayer;
    public bool ikActive = true;
    public float RestTime = 5f;
    public IKPointsClass IKPoints = new();
    public Transform? myBike;
    public Transform? player;
    public Transform? eventPoint;
    public AudioSource? crashSound;
    public GameObject? Heavybike;
    public Animation? HeavyAnim;
    public Rigidbody? bikeRigidbody;
    public Rigidbody? ragdollRigidBody;
    public BikeControl? BikeScript;
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;
    public Vector3 ragdollPos;
    public Quaternion ragdollRot = Quaternion.Identity;
    public float timer;
    public float steer;
    public float speed;
    public float groundedTime;
    public bool grounded = true;
    public static BikeAnimation? instance;

    public const float CrashSpeed = 50f, HurrySpeed = 15f, LeftFootSpeed = 30f;
    public const float RayLength = 1f, HurryEvery = 10f, HurtDelay = 1f;
    /// <summary>How fast the thrown rider leaves upwards, over the bike's own speed (units per second).</summary>
    public float throwUp = 3f;

    // Cached, so a crash and its cues allocate nothing.
    Action? hurtCall, hurryCall;
    GameMusicSetter? hurtService;
    Rigidbody[] riderBodies = [], ragdollBodies = [];
    Collider[] riderColliders = [], ragdollColliders = [];
    Transform[] riderBones = [], ragdollBones = [];
    /// <summary>Everything is back on the bike; the per-frame restore has nothing left to do.</summary>
    bool restored;

    /// <summary>Frames in which the crash ray saw something it crashes on (for tests and the profile).</summary>
    public int crashFrames { get; private set; }

    public override void Awake()
    {
        hurtCall = HurtCue;
        hurryCall = playHurrySound;
        instance = this;
        if (myBike != null) BikeScript = myBike.GetComponent<BikeControl>();
        if (player != null) animator = player.GetComponent<Animator>();

        if (player != null)
        {
            myPosition = player.localPosition;
            myRotation = player.localRotation;
            riderBodies = player.GetComponentsInChildren<Rigidbody>(true);
            riderColliders = player.GetComponentsInChildren<Collider>(true);
        }
        if (RagdollObj != null)
        {
            ragdollPos = RagdollObj.transform.localPosition;
            ragdollRot = RagdollObj.transform.localRotation;
            ragdollBodies = RagdollObj.GetComponentsInChildren<Rigidbody>(true);
            ragdollColliders = RagdollObj.GetComponentsInChildren<Collider>(true);
        }
        PairBones();

        DisableRagdoll(true);
        DisableRagdollObj(true);

        if (myBike != null) bikeRigidbody = myBike.GetComponent<Rigidbody>();
        if (RagdollObj != null) ragdollRigidBody = RagdollObj.GetComponent<Rigidbody>();
        if (Heavybike != null) HeavyAnim = Heavybike.GetComponent<Animation>();
        HeavyAnim?.CrossFade(BikeControl.Clip.Stand, BikeControl.ClipFade, PlayMode.StopAll);
    }

    /// <summary>The ragdoll's bones matched to the rider's by name, so the ragdoll can leave the bike in the rider's pose.</summary>
    void PairBones()
    {
        if (player == null || RagdollObj == null) return;
        var pairsR = new List<Transform>();
        var pairsD = new List<Transform>();
        foreach (var t in RagdollObj.GetComponentsInChildren<Transform>(true))
        {
            if (t == RagdollObj.transform) continue;
            var twin = player.FindDeep(t.gameObject.name);
            if (twin == null) continue;
            pairsR.Add(twin);
            pairsD.Add(t);
        }
        riderBones = pairsR.ToArray();
        ragdollBones = pairsD.ToArray();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- ragdoll switches ----

    /// <summary>true: the rider's own bodies move freely and collide; false: they are carried as animated parts.</summary>
    public void DisableRagdoll(bool active) => SetBodies(riderBodies, riderColliders, active);

    /// <summary>true: the riding model hides and the ragdoll's bodies move freely; false: the reverse.</summary>
    public void DisableRagdollObj(bool active)
    {
        if (HeavyPlayer != null && HeavyPlayer.activeSelf == active) HeavyPlayer.SetActive(!active);
        SetBodies(ragdollBodies, ragdollColliders, active);
    }

    static void SetBodies(Rigidbody[] bodies, Collider[] colliders, bool active)
    {
        foreach (var rb in bodies)
            if (rb.IsAlive) rb.isKinematic = !active;
        foreach (var c in colliders)
            if (c.IsAlive) c.enabled = active;
    }

    // ---- the frame ----

    public override void Update()
    {
        float dt = Time.deltaTime;
        timer = Mathf.MoveTowards(timer, 0f, dt);
        var bike = BikeScript;

        if (CrashRay(bike))
        {
            crashFrames++;
            Crash(bike!);
        }
        else if (timer == 0f)
        {
            Restore(bike);
        }

        if (animator != null && animator.enabled && bike != null)
        {
            if (bike.speed > CrashSpeed && grounded) steer = bike.steer;
            else steer = Mathf.MoveTowards(steer, 0f, dt * 10f);

            if (bike.grounded)
            {
                grounded = true;
                groundedTime = 2f;
            }
            else
            {
                groundedTime = Mathf.MoveTowards(groundedTime, 0f, dt * 10f);
                if (groundedTime == 0f) grounded = false;
            }

            speed = bike.currentGear <= 0 && bike.Backward ? -bike.speed : bike.speed;
            animator.SetFloat(RiderBodyNames.Speed, speed);
            animator.SetFloat(RiderBodyNames.Right, steer);
            animator.SetBool(RiderBodyNames.Grounded, grounded);
        }
    }

    /// <summary>The direction of the crash ray: ahead, and a quarter down while the wheels are off the ground.</summary>
    public Vector3 RayDirection(BikeControl bike)
    {
        var ep = eventPoint!;
        return bike.grounded ? ep.forward : Vector3.Normalize(ep.TransformDirection(new Vector3(0f, -0.25f, 1f)));
    }

    /// <summary>
    /// True when the ray ahead hits something solid at speed above 50. The bike's own parts, the
    /// rider and the thrown ragdoll are looked through (the ray goes on behind them), so a rider
    /// lying in front of the bike never keeps the crash going; triggers are not seen at all.
    /// </summary>
    bool CrashRay(BikeControl? bike)
    {
        if (bike == null || eventPoint == null || !(bike.speed > CrashSpeed)) return false;
        Vector3 dir = RayDirection(bike);
        Vector3 origin = eventPoint.position;
        float left = RayLength;
        for (int tries = 0; tries < 6 && left > 0f; tries++)
        {
            if (!Physics.Raycast(origin, dir, out RaycastHit hit, left, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                return false;
            var c = hit.collider;
            if (c == null) return false;
            if (!c.isTrigger && !IsOwn(c.transform)) return true;
            float step = hit.distance + 0.002f;
            origin += dir * step;
            left -= step;
        }
        return false;
    }

    bool IsOwn(Transform t)
    {
        if (myBike != null && t.root == myBike.root) return true;
        if (player != null && t.IsChildOf(player)) return true;
        if (RagdollObj != null && t.IsChildOf(RagdollObj.transform)) return true;
        return false;
    }

    void Crash(BikeControl bike)
    {
        restored = false;
        if (player != null && player.parent != null)
        {
            // The rider leaves the bike: once per crash, however long the ray goes on seeing the obstacle.
            if (Prefs.GetFloat(PrefKeys.GameSounds) > 0f) crashSound?.Play();
            if (GameMusicSetter.Running)
            {
                GameMusicSetter.instance!.playerDeathPlay();
                hurtService = GameMusicSetter.instance;
                Invoke(hurtCall!, HurtDelay);
            }
            TakeRiderPose();
            player.SetParent(null, true);
            RagdollObj?.transform.SetParent(null, true);
            Throw(bike);
        }
        bikeSkin?.SetActive(true);
        playerSkin?.SetActive(true);
        RagdollObj?.SetActive(true);
        DisableRagdollObj(true);
        DisableRagdoll(true);
        if (animator != null) animator.enabled = false;
        bike.crash = true;
        timer = RestTime;
    }

    /// <summary>The ragdoll starts exactly as the rider sits at the moment of the crash.</summary>
    void TakeRiderPose()
    {
        if (player == null || RagdollObj == null) return;
        RagdollObj.transform.SetPositionAndRotation(player.position, player.rotation);
        for (int i = 0; i < ragdollBones.Length; i++)
        {
            ragdollBones[i].localPosition = riderBones[i].localPosition;
            ragdollBones[i].localRotation = riderBones[i].localRotation;
        }
    }

    /// <summary>The thrown parts carry on at the bike's speed, a little upwards: over the bars.</summary>
    void Throw(BikeControl bike)
    {
        Vector3 v = (bikeRigidbody ?? bike.myRigidbody)?.velocity ?? Vector3.Zero;
        v += Vector3.UnitY * throwUp;
        foreach (var rb in ragdollBodies)
            if (rb.IsAlive) rb.velocity = v;
        foreach (var rb in riderBodies)
            if (rb.IsAlive) rb.velocity = v;
    }

    void Restore(BikeControl? bike)
    {
        if (!restored)
        {
            if (animator != null) animator.enabled = true;
            DisableRagdoll(false);
            bikeSkin?.SetActive(false);
            playerSkin?.SetActive(false);
            DisableRagdollObj(false);
            if (RagdollObj != null)
            {
                // The clip puts the bones back in the riding pose at once and lets go of them, so
                // the next crash's physics is not pulled back to it frame after frame.
                var clips = RagdollObj.GetComponent<Animation>();
                if (clips != null && clips.Play(content.Models.RiderBody.RagdollClip))
                {
                    clips.Sample();
                    clips.Stop(content.Models.RiderBody.RagdollClip);
                    clips.enabled = false;
                }
                RagdollObj.SetActive(false);
            }
            var main = bike?.bikeSetting.MainBody;
            if (main != null)
            {
                if (player != null)
                {
                    player.SetParent(main, false);
                    player.localPosition = myPosition;
                    player.localRotation = myRotation;
                }
                if (RagdollObj != null)
                {
                    RagdollObj.transform.SetParent(main, false);
                    RagdollObj.transform.localPosition = ragdollPos;
                    RagdollObj.transform.localRotation = ragdollRot;
                }
                restored = true;
            }
        }
        if (bike != null && bike.crash)
        {
            bike.crash = false;
            playHurrySound();
        }
    }

    /// <summary>A race that ends (or a scene that unloads) with the rider down leaves no ragdoll lying about.</summary>
    public override void OnDisable()
    {
        if (restored || timer == 0f && (BikeScript == null || !BikeScript.crash)) return;
        timer = 0f;
        CancelInvoke(hurryCall!);
        Restore(BikeScript);
        CancelInvoke(hurryCall!);
    }

    void HurtCue()
    {
        if (hurtService is { IsAlive: true } s) s.playeHurtPlay();
    }

    // ---- IK ----

    public override void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a == null || !a.enabled) return;
        if (!ikActive)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        // Only the goals given a place in this pass pull the limbs; the rest follow the animation.
        Pin(a, AvatarIKGoal.LeftHand, IKPoints.leftHand);
        if (speed <= -1f) return;
        Pin(a, AvatarIKGoal.RightHand, IKPoints.rightHand);
        Pin(a, AvatarIKGoal.RightFoot, IKPoints.rightFoot);
        if (BikeScript != null && BikeScript.speed > LeftFootSpeed) Pin(a, AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
    }

    static void Pin(Animator a, AvatarIKGoal goal, Transform? target)
    {
        if (target == null) return;
        a.SetIKPositionWeight(goal, 1f);
        a.SetIKRotationWeight(goal, 1f);
        a.SetIKPosition(goal, target.position);
        a.SetIKRotation(goal, target.rotation);
    }

    // ---- hurry cues ----

    public void playHurrySound()
    {
        if (!GameMusicSetter.Running) return;
        var bike = BikeScript;
        // One chain at a time: a new crash's cue replaces any reminder still pending.
        CancelInvoke(hurryCall!);
        if (bike != null && bike.speed < HurrySpeed)
        {
            GameMusicSetter.instance!.playerHurryPlay();
            Invoke(hurryCall!, HurryEvery);
        }
    }
}

/// <summary>
/// On the animator's own object (the rider), where the animator calls its IK pass: hands that
/// pass on to the <see cref="BikeAnimation"/> on the bike.
/// </summary>
public sealed class RiderIKRelay : Behaviour
{
    public BikeAnimation? target;

    public override void OnAnimatorIK(int layerIndex)
    {
        if (target != null && target.isActiveAndEnabled) target.OnAnimatorIK(layerIndex);
    }
}

/// <summary>The rider animator's parameter names, as the game reads them.</summary>
public static class RiderBodyNames
{
    public const string Speed = content.Models.RiderBody.Speed, Right = content.Models.RiderBody.Right, Grounded = content.Models.RiderBody.Grounded;
}

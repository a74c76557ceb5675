namespace MotoCircuit.Game.content.Models;

/// <summary>
/// The rider's physical body and the riding animator: a rigid body and capsule per bone of a
/// ragdoll rider, joined to its parent bone (hinges at knees and elbows, limited ball sockets
/// elsewhere), and the animator controller that lays speed, steering and air time over the
/// riding clips.
/// </summary>
public static class RiderBody
{
    /// <summary>Bone masses, kilograms (about 75 in all).</summary>
    static float Mass(RiderBone b) => b switch
    {
        RiderBone.Hips => 12f,
        RiderBone.Spine => 10f,
        RiderBone.Chest => 14f,
        RiderBone.Neck => 1.5f,
        RiderBone.Head => 5f,
        RiderBone.LeftUpperArm or RiderBone.RightUpperArm => 2.5f,
        RiderBone.LeftForearm or RiderBone.RightForearm => 1.5f,
        RiderBone.LeftHand or RiderBone.RightHand => 0.5f,
        RiderBone.LeftThigh or RiderBone.RightThigh => 9f,
        RiderBone.LeftShin or RiderBone.RightShin => 4f,
        _ => 1.2f,
    };

    public const string RagdollClip = "RagdollAnim";

    /// <summary>
    /// Gives every bone of <paramref name="ragdoll"/> a body, a capsule and a joint to its parent,
    /// all on <paramref name="layer"/> and tagged <paramref name="tag"/>, and a clip player whose
    /// "RagdollAnim" puts the bones back in the pose they have now. Bodies start kinematic with
    /// their colliders off (the riding state). The joints take the pose they have when the
    /// physics world first sees them as their zero.
    /// </summary>
    public static Rigidbody[] MakeRagdoll(RiderParts ragdoll, int layer, string tag)
    {
        var bodies = new Rigidbody[RiderModel.Skeleton.Count];
        var clip = new AnimationClip(RagdollClip) { wrapMode = WrapMode.ClampForever };
        foreach (var info in RiderModel.Skeleton)
        {
            var t = ragdoll[info.bone];
            t.gameObject.layer = layer;
            t.gameObject.tag = tag;
            string path = PathBelow(ragdoll.root.transform, t);
            clip.AddPositionKey(path, 0f, t.localPosition, TangentMode.Linear);
            clip.AddRotationKey(path, 0f, t.localEulerAngles, TangentMode.Linear);

            var rb = t.gameObject.AddComponent<Rigidbody>();
            rb.mass = Mass(info.bone);
            rb.angularDrag = 0.5f;
            rb.drag = 0.05f;
            rb.isKinematic = true;
            var cap = t.gameObject.AddComponent<CapsuleCollider>();
            Vector3 tip = info.tip;
            float len = tip.Length();
            cap.radius = info.radius;
            cap.center = tip * 0.5f;
            // Along the bone's main axis: up or down for the body and limbs, forward for the feet.
            cap.direction = MathF.Abs(tip.Z) > MathF.Abs(tip.Y) ? 2 : 1;
            cap.height = len + 2f * info.radius;
            cap.enabled = false;
            bodies[(int)info.bone] = rb;
        }
        ragdoll.root.layer = layer;
        ragdoll.root.tag = tag;
        foreach (var info in RiderModel.Skeleton)
        {
            if (info.isRoot) continue;
            var t = ragdoll[info.bone];
            Vector3 along = info.tip.LengthSquared() > 1e-8f ? Vector3.Normalize(info.tip) : Vector3.UnitY;
            Joint j;
            if (info.bone is RiderBone.LeftShin or RiderBone.RightShin or RiderBone.LeftForearm or RiderBone.RightForearm)
            {
                // Knees and elbows bend about the limb's side axis only.
                var h = t.gameObject.AddComponent<HingeJoint>();
                h.minAngle = -70f;
                h.maxAngle = 70f;
                h.axis = Vector3.UnitX;
                j = h;
            }
            else
            {
                var c = t.gameObject.AddComponent<CharacterJoint>();
                (c.swingLimit, c.lowTwistLimit, c.highTwistLimit) = info.bone switch
                {
                    RiderBone.LeftUpperArm or RiderBone.RightUpperArm => (80f, -45f, 45f),
                    RiderBone.LeftThigh or RiderBone.RightThigh => (60f, -25f, 25f),
                    RiderBone.LeftHand or RiderBone.RightHand or RiderBone.LeftFoot or RiderBone.RightFoot => (30f, -15f, 15f),
                    RiderBone.Neck or RiderBone.Head => (35f, -30f, 30f),
                    _ => (25f, -15f, 15f),
                };
                c.axis = along;
                j = c;
            }
            j.anchor = Vector3.Zero;
            j.connectedBody = bodies[(int)info.parent];
        }
        var player = ragdoll.root.AddComponent<Animation>();
        player.playAutomatically = false;
        player.AddClip(clip);
        return bodies;
    }

    static string PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var c = t; c != root && c != null; c = c.parent) parts.Add(c.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // --- the riding animator ---

    public const string Speed = "speed", Right = "right", Grounded = "grounded";
    public const string RideState = "Ride", AirState = "Air", LookState = "Look";

    /// <summary>
    /// Two additive layers over the riding clips, measured from the crouch the rider is built in:
    /// "Body" tucks the torso down with "speed" (sitting up slowly, flat out at full speed) and
    /// lifts the rider off the seat in the "Air" state while not "grounded"; "Look" turns the head
    /// into the turn with "right".
    /// </summary>
    public static AnimatorController RidingController(RiderParts rider)
    {
        var root = rider.root.transform;
        AnimationClip Pose(string name, params (RiderBone bone, Vector3 euler)[] turns) => Pose2(name, Vector3.Zero, turns);
        AnimationClip Pose2(string name, Vector3 hipLift, params (RiderBone bone, Vector3 euler)[] turns)
        {
            var clip = new AnimationClip(name);
            foreach (var (bone, euler) in turns)
            {
                var t = rider[bone];
                clip.AddRotationKey(PathBelow(root, t), 0f, t.localEulerAngles + euler, TangentMode.Linear);
            }
            if (hipLift != Vector3.Zero)
            {
                var hips = rider[RiderBone.Hips];
                clip.AddPositionKey(PathBelow(root, hips), 0f, hips.localPosition + hipLift, TangentMode.Linear);
            }
            return clip;
        }

        var sitUp = Pose("ride_sitUp", (RiderBone.Spine, new(-7f, 0f, 0f)), (RiderBone.Chest, new(-6f, 0f, 0f)), (RiderBone.Neck, new(5f, 0f, 0f)));
        var cruise = Pose("ride_cruise", (RiderBone.Spine, Vector3.Zero));
        var tuck = Pose("ride_tuck", (RiderBone.Spine, new(6f, 0f, 0f)), (RiderBone.Chest, new(6f, 0f, 0f)), (RiderBone.Neck, new(-7f, 0f, 0f)), (RiderBone.Head, new(-4f, 0f, 0f)));
        var air = Pose2("ride_air", new Vector3(0f, 0.06f, 0.02f), (RiderBone.Spine, new(4f, 0f, 0f)), (RiderBone.Head, new(-5f, 0f, 0f)));
        var lookLeft = Pose("look_left", (RiderBone.Neck, new(0f, -9f, 0f)), (RiderBone.Head, new(0f, -14f, 0f)));
        var lookAhead = Pose("look_ahead", (RiderBone.Head, Vector3.Zero));
        var lookRight = Pose("look_right", (RiderBone.Neck, new(0f, 9f, 0f)), (RiderBone.Head, new(0f, 14f, 0f)));

        var c = new AnimatorController { name = "RiderRiding" };
        c.AddParameter(Speed, AnimatorControllerParameterType.Float);
        c.AddParameter(Right, AnimatorControllerParameterType.Float);
        c.parameters.Add(new AnimatorControllerParameter { name = Grounded, type = AnimatorControllerParameterType.Bool, defaultBool = true });

        var body = c.AddLayer("Body", AnimatorLayerBlendingMode.Additive);
        var ride = body.AddState(RideState);
        ride.blendTree = new BlendTree { blendParameter = Speed }.AddChild(sitUp, 0f).AddChild(cruise, 60f).AddChild(tuck, 150f);
        var airborne = body.AddState(AirState, air);
        ride.AddTransition(airborne, 0.15f).AddCondition(AnimatorConditionMode.IfNot, 0f, Grounded);
        airborne.AddTransition(ride, 0.2f).AddCondition(AnimatorConditionMode.If, 0f, Grounded);

        var look = c.AddLayer("Look", AnimatorLayerBlendingMode.Additive);
        look.AddState(LookState).blendTree = new BlendTree { blendParameter = Right }.AddChild(lookLeft, -1f).AddChild(lookAhead, 0f).AddChild(lookRight, 1f);
        return c;
    }

    /// <summary>An animator on the rider's root, its limbs mapped for the IK pass, running <see cref="RidingController"/>.</summary>
    public static Animator AddRidingAnimator(RiderParts rider)
    {
        var a = rider.root.AddComponent<Animator>();
        (HumanBodyBones, RiderBone)[] map =
        [
            (HumanBodyBones.LeftUpperLeg, RiderBone.LeftThigh), (HumanBodyBones.RightUpperLeg, RiderBone.RightThigh),
            (HumanBodyBones.LeftLowerLeg, RiderBone.LeftShin), (HumanBodyBones.RightLowerLeg, RiderBone.RightShin),
            (HumanBodyBones.LeftFoot, RiderBone.LeftFoot), (HumanBodyBones.RightFoot, RiderBone.RightFoot),
            (HumanBodyBones.LeftUpperArm, RiderBone.LeftUpperArm), (HumanBodyBones.RightUpperArm, RiderBone.RightUpperArm),
            (HumanBodyBones.LeftLowerArm, RiderBone.LeftForearm), (HumanBodyBones.RightLowerArm, RiderBone.RightForearm),
            (HumanBodyBones.LeftHand, RiderBone.LeftHand), (HumanBodyBones.RightHand, RiderBone.RightHand),
        ];
        foreach (var (h, r) in map) a.SetBoneTransform(h, rider[r]);
        a.runtimeAnimatorController = RidingController(rider);
        return a;
    }
}

using MotoCircuit.Game.bike;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.scenes;

public static partial class RaceScene
{
    sealed record PlayerParts(BikeControl bike, BikeParts parts, RiderParts rider, RiderParts ragdoll, Animation anim, BikeAutoMove tracker);
    sealed record CameraParts(BikeCamera chase, startCamSetting start, Camera miniMap);

    static ClipSet? playerClips;

    /// <summary>The player's clips: asset data keyed by paths below the bike model, made once from the first model built.</summary>
    static ClipSet PlayerClips(BikeParts bike, RiderParts rider) => playerClips ??= RiderClips.ForPlayer(bike, rider);

    /// <summary>The player's look from the garages; unknown indices fall back to the free colour and costume.</summary>
    static BikeLook PlayerBikeLook => BikeLook.ForPlayer(Prefs.GetInt(PrefKeys.BikeCostume));
    static RiderLook PlayerRiderLook => RiderLook.ForPlayer(Prefs.GetInt(PrefKeys.BikerCostume));

    /// <summary>The player's bike on the pole slot: physics, the bike model with the rider on it, the clip player and the lap tracker.</summary>
    static PlayerParts BuildPlayer(TrackModel model, TrackObjects track, RaceHudObjects hud, RaceSceneSetup s)
    {
        var parts = BikeModel.Build(PlayerBikeLook);
        var rider = RiderModel.Build(PlayerRiderLook, parts);
        var clips = PlayerClips(parts, rider);
        var anim = parts.Heavybike.AddComponent<Animation>();
        anim.playAutomatically = false;
        clips.AddTo(anim);
        SetLayer(parts.Heavybike.transform, s.BikeLayer);

        var pole = track.gridSlots[0].transform;
        var setup = RaceBikeSetup.Default;
        var bike = RaceBike.Build(setup, pole.position, pole.rotation.eulerAngles.Y, pole.position.Y, parts);
        bike.controlMode = ControlMode.touch;
        HudWiring.Bind(hud, bike);
        AttachControls(bike, anim, parts);
        // Fixed viewpoints for the camera button: over the rider's shoulder and ahead looking back.
        bike.bikeSetting.cameraSwitchView.Add(Viewpoint(bike.transform, "viewHelmet", new Vector3(0f, 0.78f, -0.35f), Quaternion.Euler(8f, 0f, 0f)));
        bike.bikeSetting.cameraSwitchView.Add(Viewpoint(bike.transform, "viewFront", new Vector3(0.6f, 0.1f, 3.4f), Quaternion.Euler(6f, 190f, 0f)));

        var ragdoll = AddRiderBody(bike, parts, rider);

        Shadow(bike.gameObject, s, setup.RideHeight);
        hud.miniMapMarkers.Track(bike.transform, s.PlayerMarker, top: true, scale: s.PlayerMarkerScale);

        var tracker = HudWiring.Bind(hud, bike.gameObject.AddComponent<BikeAutoMove>());
        tracker.waypoint_parent = track.waypointParent;
        tracker.finishLine = track.finishLine;
        // Its name for the completion panel differs from the HUD's.
        tracker.compDlg = hud.compPanel;
        return new PlayerParts(bike, parts, rider, ragdoll, anim, tracker);
    }

    /// <summary>The ragdoll's parts collide with the road and walls, not with the bikes (their own included) nor each other.</summary>
    public const int RagdollLayer = 11;

    /// <summary>
    /// The rider's animator and IK on the riding model, the ragdoll thrown in a crash (built on
    /// the seat in the riding pose, hidden until then) and the crash and rider behaviour on the bike.
    /// </summary>
    /// <returns>The ragdoll's model (the garage's costume dresses it too).</returns>
    static RiderParts AddRiderBody(BikeControl bike, BikeParts parts, RiderParts rider)
    {
        RiderBody.AddRidingAnimator(rider);
        var ragdoll = RiderModel.Build(PlayerRiderLook, parts, ragdoll: true);
        // Not tagged as the bike: a thrown rider knocks nobody off (only bikes do).
        RiderBody.MakeRagdoll(ragdoll, RagdollLayer, "Untagged");
        Physics.IgnoreLayerCollision(RagdollLayer, RaceSceneSetup.Default.BikeLayer);
        // Limbs pass through the body rather than wedge against it: fewer contacts, a calmer fall.
        Physics.IgnoreLayerCollision(RagdollLayer, RagdollLayer);
        // The bike's own box is on the road's layer: the rider is thrown clear of it, not out of it.
        foreach (var own in bike.GetComponentsInChildren<Collider>(true))
            foreach (var part in ragdoll.root.GetComponentsInChildren<Collider>(true))
                if (!own.transform.IsChildOf(ragdoll.root.transform)) Physics.IgnoreCollision(own, part);

        var ba = bike.gameObject.AddComponent<BikeAnimation>();
        ba.myBike = bike.transform;
        ba.player = rider.root.transform;
        ba.HeavyPlayer = rider.root;
        ba.RagdollObj = ragdoll.root;
        ba.eventPoint = parts.eventPoint;
        ba.Heavybike = parts.Heavybike;
        ba.IKPoints.rightHand = parts.rightHand;
        ba.IKPoints.leftHand = parts.leftHand;
        ba.IKPoints.rightFoot = parts.rightFoot;
        ba.IKPoints.leftFoot = parts.leftFoot;
        rider.root.AddComponent<RiderIKRelay>().target = ba;
        var crash = bike.gameObject.AddComponent<AudioSource>();
        crash.playOnAwake = false;
        crash.clip = content.Sounds.playerDeath;
        ba.crashSound = crash;
        return ragdoll;
    }

    static Transform Viewpoint(Transform bike, string name, Vector3 local, Quaternion rotation)
    {
        var go = new GameObject(name) { tag = bike.gameObject.tag };
        go.transform.SetParent(bike, false);
        go.transform.localPosition = local;
        go.transform.localRotation = rotation;
        return go.transform;
    }

    /// <summary>The rider's controls and clip cues on the bike, with the clip player and the brake light their cues run with.</summary>
    static void AttachControls(BikeControl bike, Animation anim, BikeParts parts)
    {
        bike.myAnim = anim;
        bike.controlHooks = new BikeRiderControls();
        var light = parts.brakeLight.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.08f, 0.05f);
        light.range = 2.2f;
        // Dark until the bike's effects see the brake or a standstill.
        light.intensity = 0f;
        bike.bikeLights.brakeLights = [light];
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>
    /// The chase camera (off until the countdown hands over to it), the start cameras round the
    /// grid (the grid view shows until the count starts) and the mini-map camera.
    /// </summary>
    static CameraParts BuildCameras(TrackModel model, TrackObjects track, PlayerParts player, RaceHudObjects hud, RaceSceneSetup s)
    {
        var bike = player.bike.transform;

        var chaseObject = new GameObject(ChaseCameraName) { tag = "MainCamera" };
        chaseObject.transform.SetPositionAndRotation(bike.position - bike.forward * 5f + Vector3.UnitY * 2f, Quaternion.Euler(20f, bike.eulerAngles.Y, 0f));
        var chase = chaseObject.AddComponent<BikeCamera>();
        chase.target = bike;
        // While crashed the camera follows the thrown rider.
        chase.BikerMan = player.bike.GetComponent<BikeAnimation>()?.RagdollObj?.transform.Find("Hips") ?? player.rider[RiderBone.Hips];
        // Walls and road block the view of the bike; riders and bikes (other layers) do not.
        chase.lineOfSightMask = 1 << 0;
        HudWiring.Bind(hud, chase.BikeUI);
        // The lens rides on a child, so the tilt camera can roll and slide it against the chase frame.
        var lens = new GameObject("camTilt") { tag = "MainCamera" };
        lens.transform.SetParent(chaseObject.transform, false);
        // The chase frame settles 1 to 4 units behind the look point, close for a bike of our size:
        // the lens sits further back and a little up in that frame, so the whole bike is in view
        // above the dashboard.
        lens.transform.localPosition = s.ChaseLensOffset;
        lens.transform.localRotation = Quaternion.Euler(s.ChaseLensPitch, 0f, 0f);
        var view = lens.AddComponent<Camera>();
        TrackBuilder.SetUpCamera(view, model);
        view.fieldOfView = s.ChaseFieldOfView;
        lens.AddComponent<CamMovements>();
        chaseObject.SetActive(false);

        var pole = track.gridSlots[0].transform;
        Vector3 p0 = pole.position, f = pole.forward, r = pole.right, up = Vector3.UnitY;
        float side = model.roadWidth * 0.5f + 3f;
        var cams = new GameObject("startCamSetting").AddComponent<startCamSetting>();
        // The grid view before the count: high beside the front row, the whole field coming at it.
        cams.cam0 = StartCam("cam0", model, p0 + f * 22f + r * (side + 4f) + up * 8f, p0 - f * 22f, true);
        cams.cam1 = StartCam("cam1", model, p0 + f * 6f + r * side + up * 1.6f, p0 - f * 14f, false);
        cams.cam2 = StartCam("cam2", model, p0 + f * 16f - r * 2f + up * 3f, p0 - f * 12f + up * 0.5f, false);
        cams.cam3 = StartCam("cam3", model, p0 - f * 5f + r * 1.2f + up * 1.5f, p0 + f * 12f + up * 0.8f, false);
        cams.playerCam = chaseObject;

        var mapObject = new GameObject(MiniMapCameraName);
        var map = mapObject.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = model.overviewHalfSize;
        float top = model.maxHeight + s.MiniMapHeight;
        mapObject.transform.SetPositionAndRotation(new Vector3(model.overviewCentre.X, top, model.overviewCentre.Z), Quaternion.Euler(90f, 0f, 0f));
        map.nearClipPlane = 1f;
        // Only as deep as the circuit goes, and only the road: the map costs little.
        map.farClipPlane = top - model.minHeight + 20f;
        map.cullingMask = 1 << 0;
        map.clearFlags = CameraClearFlags.SolidColor;
        map.backgroundColor = s.MiniMapBackground;
        map.allowFog = false;
        map.depth = -1f;
        map.targetTexture = new RenderTexture(s.MiniMapSize, s.MiniMapSize, "miniMap");
        // The circuit does not move: its picture is drawn once, and the dots over it are widgets.
        map.enabled = false;
        map.Render();
        hud.ShowMiniMap(map.targetTexture);
        hud.miniMapMarkers.mapCamera = map;
        hud.miniMapMarkers.worldSize = s.MarkerSize;

        return new CameraParts(chase, cams, map);
    }

    static GameObject StartCam(string name, TrackModel model, Vector3 eye, Vector3 lookAt, bool shown) =>
        StartCam(name, model, eye, Quaternion.LookRotation(lookAt - eye, Vector3.UnitY), shown);

    static GameObject StartCam(string name, TrackModel model, Vector3 eye, Quaternion rotation, bool shown)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(eye, rotation);
        var cam = go.AddComponent<Camera>();
        TrackBuilder.SetUpCamera(cam, model);
        go.SetActive(shown);
        return go;
    }
}

using MotoCircuit.Game.bike;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;
using OpponentPoses = MotoCircuit.Game.opponents.RiderPoseClips;

namespace MotoCircuit.Game.scenes;

public static partial class RaceScene
{
    sealed record CopyParts(OpponentsBikeAI ai, Camera cam, BikeParts bike, RiderParts rider);

    static OpponentPoses? opponentClips;

    /// <summary>The riders' clips, made once: every rider model has the same bones, so one set serves them all.</summary>
    static OpponentPoses OpponentClips(BikeParts bike, RiderParts rider)
    {
        if (opponentClips == null)
        {
            var c = RiderClips.ForOpponent(bike, rider);
            opponentClips = new OpponentPoses(c.slowRun, c.death, c.backToBike, c.leanLeft, c.leanRight);
        }
        return opponentClips;
    }

    /// <summary>A computer rider's model: its bike in its country's colours with its rider on it, out of the mini-map.</summary>
    static (BikeParts bike, RiderParts rider) RiderModelFor(BikeLook bikeLook, RiderLook riderLook, RaceSceneSetup s)
    {
        var bike = BikeModel.Build(bikeLook);
        var rider = RiderModel.Build(riderLook, bike);
        SetLayer(bike.Heavybike.transform, s.BikeLayer);
        return (bike, rider);
    }

    /// <summary>The thirteen riders in flag order, each in its own colours, all inactive until the roster picks them.</summary>
    static OpponentsBikeAI[] BuildRiders(TrackObjects track, RaceHudObjects hud, Texture2D[] flags, RaceSceneSetup s)
    {
        var names = GameValues.RiderNames;
        var riders = new OpponentsBikeAI[names.Count];
        for (int i = 0; i < riders.Length; i++)
        {
            var (bike, rider) = RiderModelFor(BikeLook.ForRider(i), RiderLook.ForRider(i), s);
            var ai = RiderObject.Build(names[i], bike.Heavybike, OpponentClips(bike, rider), track.waypointParent, flags, Sounds.riderEngine);
            FarModel(ai, bike, i, s);
            Shadow(bike.Heavybike, s, 0f);
            RiderEffects(ai, bike);
            hud.miniMapMarkers.Track(ai.transform, s.RiderMarker);
            // Parked on the grid behind the pole until the roster sends the chosen ones to their slots.
            var slot = track.gridSlots[1 + i % (track.gridSlots.Length - 1)].transform;
            ai.transform.SetPositionAndRotation(slot.position, slot.rotation);
            ai.gameObject.SetActive(false);
            riders[i] = ai;
        }
        return riders;
    }

    static Mesh?[] farMeshes = [];

    /// <summary>
    /// Beyond <see cref="RaceSceneSetup.FarModelDistance"/> a rider and its bike are drawn as one
    /// baked riding-pose mesh on <c>MainBody</c> (so it still leans), one draw instead of dozens.
    /// A fallen rider is always drawn in full: the baked pose cannot show the crash.
    /// </summary>
    static void FarModel(OpponentsBikeAI ai, BikeParts bike, int index, RaceSceneSetup s)
    {
        var near = bike.MainBody.GetComponentsInChildren<MeshRenderer>(true);
        if (farMeshes.Length <= index) Array.Resize(ref farMeshes, index + 1);
        // The looks are fixed per rider, so one bake serves every race.
        var mesh = farMeshes[index] ??= MergedModel.Bake(bike.MainBody, "farRider" + index);
        var go = new GameObject("farModel") { layer = s.BikeLayer };
        go.transform.SetParent(bike.MainBody, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var far = go.AddComponent<MeshRenderer>();
        far.sharedMaterial = farMaterial ??= new Material("farRider");
        far.enabled = false;
        var lod = ai.gameObject.AddComponent<DistanceLod>();
        lod.near = near;
        lod.far = far;
        lod.distance = s.FarModelDistance;
        ai.gameObject.AddComponent<FarModelHold>().Watch(ai, lod);
    }

    static Material? farMaterial;

    /// <summary>The display copy: a rider in the player's colours that rides on by itself after the race, filmed by its orbit camera.</summary>
    static CopyParts BuildCopy(TrackModel model, TrackObjects track, PlayerParts player, Texture2D[] flags, RaceSceneSetup s)
    {
        var (bike, rider) = RiderModelFor(PlayerBikeLook, PlayerRiderLook, s);
        var ai = RiderObject.Build(CopyName, bike.Heavybike, OpponentClips(bike, rider), track.waypointParent, flags);
        ai.gameObject.tag = OpponentsBikeAI.PlayerCopyTag;
        Shadow(bike.Heavybike, s, 0f);
        RiderEffects(ai, bike);
        var takeOver = ai.gameObject.AddComponent<CopyTakeOver>();
        takeOver.player = player.bike.transform;
        takeOver.tracker = player.tracker;
        ai.gameObject.SetActive(false);

        var camObject = new GameObject(CopyCameraName);
        var cam = camObject.AddComponent<Camera>();
        TrackBuilder.SetUpCamera(cam, model);
        var orbit = camObject.AddComponent<touchCamera>();
        orbit.target = ai.transform;
        orbit.distanceInitial = s.CopyCamDistance;
        camObject.SetActive(false);
        return new CopyParts(ai, cam, bike, rider);
    }

    /// <summary>The riding cues: the turn-sign panel with its seven pictures and whoosh, the boost glow, and the resume countdown chain.</summary>
    static void BuildCues(RaceHudObjects hud, RaceSceneSetup s)
    {
        var signs = HudWiring.Bind(hud, new GameObject("TurnIndicators").AddComponent<TurnIndicators>());
        signs.left90 = SignPictures.left90;
        signs.right90 = SignPictures.right90;
        signs.left45 = SignPictures.left45;
        signs.right45 = SignPictures.right45;
        signs.zigzag = SignPictures.zigzag;
        signs.uturnRight = SignPictures.uturnRight;
        signs.uturnLeft = SignPictures.uturnLeft;
        hud.turnGuider.AddComponent<arrowSound>();

        HudWiring.Bind(hud, new GameObject("accelGlow").AddComponent<accelGlow>());

        // Paused game time stands still, so the stages step themselves on real time.
        var stages = hud.ResumeStages;
        for (int i = 0; i < stages.Length; i++)
        {
            var step = stages[i].AddComponent<ForAnim>();
            step.nextGo = i + 1 < stages.Length ? stages[i + 1] : null;
            step.stepTime = s.ResumeStepTime;
        }
    }
}

/// <summary>Keeps a rider's full model on while it is down: the far model only knows the riding pose.</summary>
[PictureOnly]
public sealed class FarModelHold : Behaviour
{
    OpponentsBikeAI? ai;
    DistanceLod? lod;

    public void Watch(OpponentsBikeAI rider, DistanceLod target)
    {
        ai = rider;
        lod = target;
    }

    public override void Update()
    {
        if (ai != null && lod != null) lod.holdNear = ai.isDeath;
    }
}

/// <summary>
/// Sends the riders the roster picked to the grid behind the player's pole, in roster order.
/// Created after the roster, so its start follows the roster's.
/// </summary>
public sealed class RaceGrid : Behaviour
{
    public PosCalculator? roster;
    /// <summary>The grid slots, pole first; the player stands on the pole.</summary>
    public Transform[] slots = [];

    public override void Start()
    {
        if (roster == null) return;
        int next = 1;
        foreach (var racer in roster.allRaceBikes)
        {
            if (racer == null || racer.CompareTag("Player")) continue;
            if (next >= slots.Length) break;
            var slot = slots[next++];
            racer.transform.SetPositionAndRotation(slot.position, slot.rotation);
            racer.GetComponent<NavMeshAgent>()?.Warp(slot.position);
        }
    }
}

/// <summary>
/// The display copy appears where the player's bike was when the race ended and rides on
/// towards the player's next waypoint.
/// </summary>
public sealed class CopyTakeOver : Behaviour
{
    public Transform? player;
    public BikeAutoMove? tracker;

    public override void OnEnable()
    {
        if (player == null) return;
        var ai = GetComponent<OpponentsBikeAI>();
        transform.SetPositionAndRotation(player.position, Quaternion.Euler(0f, player.eulerAngles.Y, 0f));
        GetComponent<NavMeshAgent>()?.Warp(player.position);
        if (ai != null && tracker != null && ai.level_wps > 0) ai.cur_wp = tracker.cur_wp % ai.level_wps;
    }
}

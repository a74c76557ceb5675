using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.content.Models;

/// <summary>
/// Development scenes "ClipView &lt;clip&gt;": one rider-on-bike clip held at five moments side by
/// side, seen from the right (top row) and from behind (bottom row). Clips are shown the way
/// the game plays them: the tilt leans added over the riding loop, "Back_H2" at half weight.
/// </summary>
public static class ClipViewScene
{
    public const string Prefix = "ClipView ";
    const int FirstBuildIndex = 400;

    /// <summary>The normalized times shown, left to right; the tilt leans use <see cref="TiltTimes"/>.</summary>
    public static float[] Times = [0f, 0.25f, 0.5f, 0.75f, 1f];
    public static float[] TiltTimes = [0f, 0.05f, 0.1f, RiderClips.TiltTurnTime, 1f];

    public static readonly string[] ClipNames =
    [
        RiderClips.RideOff, RiderClips.SlowRun, RiderClips.Stand, RiderClips.LeftLean, RiderClips.RightLean,
        RiderClips.LeftKnee, RiderClips.RightKnee, RiderClips.LeftTilt, RiderClips.RightTilt,
        RiderClips.OneWheel, RiderClips.StayOneWheel, RiderClips.Back, RiderClips.Back2,
        RiderClips.Death, RiderClips.BackToBike,
    ];

    public static void RegisterAll()
    {
        for (int i = 0; i < ClipNames.Length; i++)
        {
            string clip = ClipNames[i];
            SceneManager.Register(Prefix + clip, FirstBuildIndex + i, () => Build(clip));
        }
    }

    static bool IsTilt(string clip) => clip is RiderClips.LeftTilt or RiderClips.RightTilt;
    static bool IsOpponentOnly(string clip) => clip is RiderClips.Death or RiderClips.BackToBike;

    static void Build(string clipName)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -40f, 0f);
        var canvas = UIFactory.CreateCanvas("ClipViewCanvas").transform;
        var times = IsTilt(clipName) ? TiltTimes : Times;
        bool wide = IsOpponentOnly(clipName);
        var groundMat = new Material(new Color(0.42f, 0.44f, 0.42f), name: "ground");
        var lineMat = new Material(new Color(0.9f, 0.9f, 0.9f), name: "line");
        int n = times.Length;
        for (int i = 0; i < n; i++)
        {
            // Far apart on a diagonal, so neither camera of one column sees another column's bike.
            var at = new Vector3(i * 40f, 0f, i * 40f);
            var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground" + i, groundMat);
            ground.transform.position = at;
            ground.transform.localScale = new Vector3(3f, 1f, 3f);
            // A line under the bike's centre line, to judge leans and the side the rider falls to.
            var line = Primitives.CreateObject(PrimitiveType.Cube, "Line" + i, lineMat);
            line.transform.position = at + new Vector3(0f, 0.001f, 0f);
            line.transform.localScale = new Vector3(0.03f, 0.002f, 6f);

            var bike = BikeModel.Build(BikeLook.ForPlayer(1));
            var rider = RiderModel.Build(RiderLook.ForPlayer(8), bike);
            bike.Heavybike.transform.position = at;
            var anim = bike.Heavybike.AddComponent<Animation>();
            anim.playAutomatically = false;
            if (IsOpponentOnly(clipName)) { foreach (var c in RiderClips.ForOpponent(bike, rider).all) anim.AddClip(c, c.name); }
            else RiderClips.ForPlayer(bike, rider).AddTo(anim);
            Hold(anim, clipName, times[i]);

            float w = 1f / n;
            Vector3 look = at + (wide ? new Vector3(-0.8f, 0.45f, -0.6f) : new Vector3(0f, 0.65f, 0f));
            float dist = wide ? 12f : 6.5f;
            View("Side" + i, new Rect(i * w, 0.5f, w, 0.5f), look + new Vector3(dist, 0.6f, 0f), look);
            View("Rear" + i, new Rect(i * w, 0f, w, 0.5f), look + new Vector3(0f, 0.6f, -dist), look);
            float x = -640f + (i + 0.5f) * 1280f / n;
            UIFactory.CreateText(canvas, "Label" + i, $"{clipName}  {times[i]:0.00}", new Vector2(x, 340f), new Vector2(1280f / n, 30f), 18, Color.white).raycastTarget = false;
        }
        UIFactory.CreateText(canvas, "RowSide", "from the right", new Vector2(-560f, 312f), new Vector2(160f, 24f), 14, new Color(1f, 1f, 1f, 0.7f)).raycastTarget = false;
        UIFactory.CreateText(canvas, "RowRear", "from behind", new Vector2(-560f, -20f), new Vector2(160f, 24f), 14, new Color(1f, 1f, 1f, 0.7f)).raycastTarget = false;
    }

    /// <summary>Holds a clip still at a normalized time, over the riding loop for the additive leans.</summary>
    static void Hold(Animation anim, string clipName, float normalizedTime)
    {
        var s = anim[clipName]!;
        if (IsTilt(clipName))
        {
            var run = anim[RiderClips.SlowRun]!;
            anim.Play(RiderClips.SlowRun);
            run.speed = 0f;
            s.layer = 11;
            s.blendMode = AnimationBlendMode.Additive;
            s.wrapMode = WrapMode.ClampForever;
        }
        else anim.Play(clipName, PlayMode.StopAll);
        s.enabled = true;
        s.weight = clipName == RiderClips.Back2 ? RiderClips.Back2Weight : 1f;
        s.speed = 0f;
        // A loop shows its start at 1: hold it just short of the end instead.
        s.normalizedTime = s.wrapMode == WrapMode.Loop ? MathF.Min(normalizedTime, 0.999f) : normalizedTime;
    }

    static void View(string name, Rect rect, Vector3 from, Vector3 at)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.rect = rect;
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 30f;
        cam.transform.position = from;
        cam.transform.LookAt(at);
        if (name == "Side0") cam.gameObject.tag = "MainCamera";
    }
}

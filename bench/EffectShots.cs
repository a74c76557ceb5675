/*
 * Drives the desktop renderer through each race scene and saves pictures of the player's bike. Run
 * has Load stage a race and wait for the controls to come alive, then feeds key presses, steps
 * frames and takes a picture at chosen moments. The steps build on one another: the bike's pose,
 * speed and held keys carry over from one picture to the next, so moving or removing a step
 * changes the later ones. The bike, the key feed and the effects switch are static state that the
 * methods share.
 */
using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Bench;

/// <summary>
/// Pictures of the bike effects in the desktop renderer, staged with the player's keys in a
/// Time Attack against five riders: nitro lit, dust off the road, skid marks, and the start of
/// every circuit with its shadows (the night circuit with its lamps). For looking at.
/// </summary>
static class EffectShots
{
    const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        string dir = args.Length > 1 && args[0] == "--out" ? args[1] : "fx-shots";
        Directory.CreateDirectory(dir);
        VisualEffects.enabled = !args.Contains("--no-effects");
        using var session = RenderSession.Open(Width, Height, hidden: false, out string? reason);
        if (session == null)
        {
            Console.Error.WriteLine("fx-shots: " + reason);
            return 1;
        }
        for (int i = 0; i < GameValues.RaceScenes.Count; i++)
        {
            string scene = GameValues.RaceScenes[i];
            Load(session, scene, Path.Combine(dir, $"grid-{i}.png"));
            // Riding off the line: the riders around, their shadows and lamps.
            Key(KeyCode.UpArrow, true);
            // 150 frames of 1/60 s give 2.5 s of riding with the throttle held.
            Frames(session, 150);
            Shot(session, Path.Combine(dir, $"ride-{i}.png"));
            SideShot(session, Path.Combine(dir, $"side-{i}.png"));
            // Circuits 0 and 4 go on to the staged effects. The others release the throttle before
            // leaving, so that the key is not still held when the next scene loads.
            if (i != 0 && i != 4) { Key(KeyCode.UpArrow, false); continue; }

            var bike = BikeControl.instance!;
            // Nitro at speed.
            bike.myRigidbody!.velocity = bike.transform.forward * (75f / 2.7f);
            // The speed was written straight into the body (75 / 2.7, about 27.8 units a second)
            // and not reached by accelerating, so the gear is set by hand as well.
            bike.currentGear = 3;
            Key(KeyCode.LeftShift, true);
            Frames(session, 20);
            // Taken while Left Shift is still held; releasing it first would end the boost before
            // the picture.
            Shot(session, Path.Combine(dir, $"nitro-{i}.png"));
            Key(KeyCode.LeftShift, false);

            // A hand-brake slide in a turn: skid marks and the rear wheel's dust.
            Key(KeyCode.UpArrow, false);
            Key(KeyCode.Space, true);
            Key(KeyCode.LeftArrow, true);
            Frames(session, 70);
            Key(KeyCode.Space, false);
            Key(KeyCode.LeftArrow, false);
            Frames(session, 25);
            Shot(session, Path.Combine(dir, $"skid-{i}.png"));

            // On the night circuit, riding into a floodlight's pool.
            if (i == 4 && FindObjects() is { } flood)
            {
                // The lamp's direction is flattened to the ground, so the lamp must not point
                // straight down: a zero vector has no direction to normalize. The cross product
                // with up then gives the horizontal at right angles, for example along (0, 0, 1)
                // gives side (1, 0, 0).
                Vector3 along = Vector3.Normalize(new Vector3(flood.transform.forward.X, 0f, flood.transform.forward.Z));
                Vector3 side = Vector3.Cross(Vector3.UnitY, along);
                var rb = bike.myRigidbody!;
                // The bike starts 18 units short of the pool's centre, facing it at 6 units a
                // second. The 20 frames below bring it about 2 units nearer if it keeps that
                // speed.
                rb.position = flood.poolCentre - side * 18f + Vector3.UnitY * RaceBikeSetup.Default.RideHeight;
                rb.rotation = Quaternion.LookRotation(side, Vector3.UnitY);
                rb.velocity = side * 6f;
                Frames(session, 20);
                Shot(session, Path.Combine(dir, $"flood-{i}.png"));
            }

            // Off the road onto the grass: dust from both wheels.
            if (ToGrass(bike))
            {
                Key(KeyCode.UpArrow, true);
                Frames(session, 45);
                Shot(session, Path.Combine(dir, $"grass-{i}.png"));
                Key(KeyCode.UpArrow, false);
            }
        }
        Console.WriteLine($"fx-shots: written to {dir}");
        return 0;
    }

    /// <summary>
    /// Returns the first matching spot light, or null when the scene has none, in which case Run
    /// leaves the flood picture out.
    /// </summary>
    static Light? FindObjects()
    {
        foreach (var l in Light.all)
            if (l.type == LightType.Spot && l.hasPool && l.name == "floodlight") return l;
        return null;
    }

    /// <summary>The player's bike and the riders near it from the side and a little above: their shadows on the road.</summary>
    static void SideShot(RenderSession s, string path)
    {
        var bike = BikeControl.instance!.transform;
        var go = new GameObject("sideCam");
        var cam = go.AddComponent<Camera>();
        cam.depth = 50f;
        cam.fieldOfView = 40f;
        go.transform.position = bike.position + bike.right * 4.5f + Vector3.UnitY * 2.2f - bike.forward * 1.5f;
        go.transform.LookAt(bike.position - Vector3.UnitY * 0.6f);
        Shot(s, path);
        var sh = bike.GetComponent<BlobShadow>()!;
        bool ok = sh.TryGetDisc(out var c, out _, out var a, out var b, out float d);
        // Draws a frame with a zero time step, so the game does not advance between the two
        // readings, and returns the summed red, green and blue of a single pixel, read before the
        // frame is presented.
        float Probe()
        {
            float v = 0f;
            s.Frame(0f, () =>
            {
                var px = RenderSession.ReadScreen(out int w, out int h);
                // Of the axis a and its opposite, the one pointing to the bike's right is used,
                // because the camera stands on that side. The factor 0.8 keeps the point inside
                // the disc's edge.
                var p = cam.WorldToScreenPoint(c + (Vector3.Dot(a, bike.right) > 0 ? a : -a) * 0.8f);
                // Screen points count y from the bottom while the pixel rows count from the top:
                // with h = 720, a y of 100 reads row 619. The clamps below keep a point outside
                // the picture from indexing past the array.
                int x = (int)p.X, y = h - 1 - (int)p.Y;
                var q = px[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
                v = q.r + q.g + q.b;
            });
            return v;
        }
        float lit = Probe();
        // Read before the second probe, which draws again with the effects off and would replace
        // the count.
        int drawn = s.scene.ShadowsDrawn;
        VisualEffects.enabled = false;
        float bare = Probe();
        VisualEffects.enabled = true;
        Console.WriteLine($"{Path.GetFileName(path)}: {drawn} shadows drawn, the road beside the bike {lit} with its shadow, {bare} without (r+g+b)");
        // Without this the side camera would stay in the scene for the pictures that follow.
        GameObject.Destroy(go);
    }

    static void Key(KeyCode k, bool down) => Input.Feed.Key(k, down);

    /// <summary>
    /// Time advances by a fixed 1/60 s per frame however long drawing takes, so frame counts stand
    /// for game time.
    /// </summary>
    static void Frames(RenderSession s, int n)
    {
        for (int i = 0; i < n; i++) s.Frame(1f / 60f);
    }

    /// <summary>
    /// Taking a picture also moves the game on by one frame; the save runs in the callback, before
    /// the present.
    /// </summary>
    static void Shot(RenderSession s, string path) => s.Frame(1f / 60f, () => MotoCircuit.Desktop.Platform.ScreenCapture.SaveWindow(path));

    /// <summary>
    /// Looks for grass beside the bike, from 6 to 59 units out, trying right before left at each
    /// distance. On success it moves the bike there at 8 units a second and returns true; otherwise
    /// the bike is left where it was.
    /// </summary>
    static bool ToGrass(BikeControl bike)
    {
        var t = bike.transform;
        for (float k = 6f; k < 60f; k += 1f)
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                Vector3 at = t.position + t.right * (k * side) + Vector3.UnitY * 6f;
                // The ray starts 6 units above the bike and is 20 long, so it finds ground down to
                // 14 units below the bike. The mask 1 << 0 limits it to layer 0.
                if (!Physics.Raycast(at, -Vector3.UnitY, out RaycastHit hit, 20f, 1 << 0) || !hit.collider.gameObject.CompareTag("Grass")) continue;
                // The ground 15 units ahead must be grass too, so that the bike does not leave it
                // during the 45 frames before the picture.
                if (!Physics.Raycast(at + t.forward * 15f, -Vector3.UnitY, out RaycastHit ahead, 20f, 1 << 0) || !ahead.collider.gameObject.CompareTag("Grass")) continue;
                var rb = bike.myRigidbody!;
                rb.position = hit.point + Vector3.UnitY * RaceBikeSetup.Default.RideHeight;
                rb.velocity = t.forward * 8f;
                return true;
            }
        return false;
    }

    static void Load(RenderSession session, string scene, string gridShot)
    {
        session.LoadRegistered(scene, () =>
        {
            // A fixed seed, so that runs start from the same random sequence.
            Random.InitState(2);
            // Must come before the settings below, which are then written to memory and not over
            // the player's own.
            Prefs.OpenInMemory();
            Prefs.SetString(PrefKeys.once, GameValues.done);
            Prefs.SetFloat(PrefKeys.GameSounds, 1f);
            Prefs.SetString(PrefKeys.ModeSel, GameValues.TimeAttack);
            Prefs.SetInt(PrefKeys.Laps(GameValues.TimeAttack), 3);
            Prefs.SetInt(PrefKeys.Opponents(GameValues.TimeAttack), 5);
            Prefs.SetString(PrefKeys.DifficultySel, GameValues.Easy);
            Prefs.SetString(PrefKeys.BikeControl, GameValues.Buttons);
            Prefs.SetString(PrefKeys.playerNamee, "Shots");
            SceneManager.Register(GameValues.MainMenuScene, 1, () => new GameObject("menu"));
            RaceScene.RegisterAll();
        });
        var gc = GameObject.FindObjectOfType<GameController>();
        // Into the countdown, where the start cameras look along the grid: every bike's shadow.
        session.Advance(3.2f);
        Shot(session, gridShot);
        // Waits for the controls to be switched on, for at most 900 frames (15 s). With no
        // GameController the test cannot succeed and the whole wait is used.
        for (int i = 0; i < 900 && !(gc?.control?.activeSelf ?? false); i++) session.Advance(1f / 60f);
    }
}

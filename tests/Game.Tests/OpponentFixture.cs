using MotoCircuit.Game.opponents;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// Small worlds for the rider tests: a flat walkable square with a ring of waypoints round its
/// centre (ridden clockwise), and a boxy rider model with named bones and real pose clips.
/// </summary>
static class OpponentFixture
{
    public const string RaceScene = "GamePlay 1";
    public const float Radius = 80f;
    public const int Waypoints = 16;

    /// <summary>A host with the profile set up and a race scene whose build is <paramref name="build"/>.</summary>
    public static HeadlessHost Host(Action build, string mode = GameValues.QuickRace, string difficulty = GameValues.Hard, int laps = 3, float sounds = 1f)
    {
        var host = new HeadlessHost(1f / 60f, seed: 7);
        Prefs.SetString(PrefKeys.ModeSel, mode);
        Prefs.SetString(PrefKeys.DifficultySel, difficulty);
        Prefs.SetInt(PrefKeys.Laps(mode), laps);
        Prefs.SetFloat(PrefKeys.GameSounds, sounds);
        host.Scene(RaceScene, 4, build);
        host.LoadScene(RaceScene);
        return host;
    }

    /// <summary>Flat ground from -150 to 150 in x and z, in 10-unit cells.</summary>
    public static void Ground()
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        const int n = 30;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++) v.Add(new Vector3(-150f + i * 10f, 0f, -150f + j * 10f));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, d, a, d, b]);
            }
        NavMesh.active = NavMesh.Build(v.ToArray(), idx.ToArray());
    }

    /// <summary>Point of the ring at an angle (radians, 0 at +Z, growing clockwise seen from above).</summary>
    public static Vector3 Ring(float angle, float height = 0f) =>
        new(Radius * MathF.Sin(angle), height, Radius * MathF.Cos(angle));

    public static float WaypointAngle(int k) => 2f * MathF.PI * k / Waypoints;

    /// <summary>The ring's waypoints under one parent, named by <paramref name="name"/> (default: start, turns, end).</summary>
    public static GameObject WaypointRing(Func<int, string>? name = null)
    {
        var parent = new GameObject("Waypoints");
        for (int k = 0; k < Waypoints; k++)
        {
            string n = name?.Invoke(k) ?? (k == 0 ? "WaypointStart" : k == Waypoints - 1 ? "WaypointEnd" : "right_turn");
            var w = new GameObject(n);
            w.transform.SetParent(parent.transform, false);
            w.transform.position = Ring(WaypointAngle(k), 1f);
        }
        return parent;
    }

    public static GameObject Model()
    {
        var model = new GameObject("BikeModel");
        var frame = new GameObject("Frame");
        frame.transform.SetParent(model.transform, false);
        var rider = new GameObject("Rider");
        rider.transform.SetParent(model.transform, false);
        rider.transform.localPosition = new Vector3(0f, 0.9f, 0f);
        var torso = new GameObject("Torso");
        torso.transform.SetParent(rider.transform, false);
        torso.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        return model;
    }

    /// <summary>Riding bob; "death" tips the rider over to 85 degrees, "back_to_bike" lifts him back up; leans of 35 degrees.</summary>
    public static RiderPoseClips Clips()
    {
        var run = new AnimationClip("run") { wrapMode = WrapMode.Loop };
        run.AddKey("Rider/Torso", AnimProperty.RotationX, 0f, 10f);
        run.AddKey("Rider/Torso", AnimProperty.RotationX, 0.5f, 14f);
        run.AddKey("Rider/Torso", AnimProperty.RotationX, 1f, 10f);
        var death = new AnimationClip("fall") { wrapMode = WrapMode.ClampForever };
        death.AddKey("Rider", AnimProperty.RotationZ, 0f, 0f);
        death.AddKey("Rider", AnimProperty.RotationZ, 0.6f, 85f);
        var back = new AnimationClip("getUp") { wrapMode = WrapMode.ClampForever };
        back.AddKey("Rider", AnimProperty.RotationZ, 0f, 85f);
        back.AddKey("Rider", AnimProperty.RotationZ, 1.2f, 0f);
        var left = new AnimationClip("leanL") { wrapMode = WrapMode.ClampForever };
        left.AddKey("Rider", AnimProperty.RotationZ, 0f, 0f, TangentMode.Linear);
        left.AddKey("Rider", AnimProperty.RotationZ, 1f, 35f, TangentMode.Linear);
        var right = new AnimationClip("leanR") { wrapMode = WrapMode.ClampForever };
        right.AddKey("Rider", AnimProperty.RotationZ, 0f, 0f, TangentMode.Linear);
        right.AddKey("Rider", AnimProperty.RotationZ, 1f, -35f, TangentMode.Linear);
        return new RiderPoseClips(run, death, back, left, right);
    }

    public static Texture2D?[] Flags()
    {
        var flags = new Texture2D?[13];
        for (int i = 0; i < flags.Length; i++) flags[i] = new Texture2D(2, 2, "flag" + i);
        return flags;
    }

    /// <summary>A rider on the ring at <paramref name="angle"/>, facing along it.</summary>
    public static OpponentsBikeAI Rider(string name, GameObject waypoints, float angle, string tag = "Untagged", Texture2D?[]? flags = null)
    {
        var ai = RiderObject.Build(name, Model(), Clips(), waypoints, flags ?? Flags());
        ai.gameObject.tag = tag;
        ai.transform.position = Ring(angle);
        ai.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI / 2f);
        return ai;
    }

    /// <summary>Just before the first waypoint, a little over the arrival distance from it.</summary>
    public const float StartAngle = -0.2f;
}

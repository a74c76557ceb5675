using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// Development scene "RiderView": the first circuit as a Test Ride, ridden by itself to show the
/// rider's body. Flat out from the start, a full-lock lean to the right (knee down, hands on the
/// bars, seen from ahead of the bike), then to the left, which leaves the bike heading into the
/// barrier at speed: the crash, the rider thrown and lying (the camera comes close to him while he
/// is down), and back on the bike.
/// It logs the frame of each stage, for screenshots.
/// </summary>
public static class RiderView
{
    public const string Name = "RiderView";
    public const int BuildIndex = 21;

    public static void Register() => SceneManager.Register(Name, BuildIndex, Build);

    static void Build()
    {
        var objects = RaceScene.Build(state.GameValues.Tracks[0]);
        new GameObject("riderViewDriver").AddComponent<Driver>().bike = objects.bike;
    }

    sealed class Driver : Behaviour
    {
        public BikeControl bike = null!;
        float riding = -1f;
        int stage;
        bool wasCrashed;
        float backAt;

        public override void Update()
        {
            var gc = GameController.instance;
            if (gc?.control == null || !gc.control.activeSelf) return;
            if (riding < 0f)
            {
                riding = 0f;
                // Button steering for this ride only (the stored choice is left alone).
                if (bike.tiltControl) bike.tiltOrButton();
            }
            riding += Time.deltaTime;
            if (bike.crash != wasCrashed)
            {
                wasCrashed = bike.crash;
                Log.Info($"RiderView: {(wasCrashed ? "down" : "up")} at frame {Time.frameCount} (speed {bike.speed:F0})");
            }
            switch (stage)
            {
                case 0:
                    bike.accelFwd = 1f;
                    if (riding > 3.5f)
                    {
                        Steer(1f);
                        // The viewpoint ahead of the bike, looking back at the rider.
                        View(2);
                        Next("lean right, knee down");
                    }
                    break;
                case 1:
                    // Then to the left, which leaves the bike heading into the barrier.
                    if (riding > 4.0f) { Steer(-1f); Next("lean left"); }
                    break;
                case 2:
                    if (riding > 4.5f) { Steer(0f); View(0); Next("lean out"); }
                    break;
                case 3:
                    if (bike.crash)
                    {
                        bike.accelFwd = 0f;
                        Next("crash");
                    }
                    break;
                case 4:
                    if (!bike.crash) { backAt = riding; Next("back on the bike"); }
                    break;
                case 5:
                    // The bike came to rest on its side: put it back on its wheels, as the player would.
                    if (riding > backAt + 0.5f)
                    {
                        cam ??= GameObject.FindObjectOfType<BikeCamera>();
                        cam?.RestBike();
                        Next("bike reset");
                    }
                    break;
            }
        }

        /// <summary>While he is down, the camera comes close to the thrown rider, so the fall can be seen.</summary>
        public override void LateUpdate()
        {
            if (!bike.crash || BikeAnimation.instance?.RagdollObj?.transform.Find("Hips") is not { } hips) return;
            cam ??= GameObject.FindObjectOfType<BikeCamera>();
            if (cam == null) return;
            // On the side the camera already is (the road's), a few metres off and above him.
            Vector3 away = cam.transform.position - hips.position;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Vector3.UnitZ;
            Vector3 at = hips.position + away * 3.2f + Vector3.UnitY * 1.6f;
            cam.transform.position = Vector3.Lerp(cam.transform.position, at, Mathf.Clamp01(Time.deltaTime * 4f));
            cam.transform.LookAt(hips.position);
        }

        void View(int n)
        {
            cam ??= GameObject.FindObjectOfType<BikeCamera>();
            if (cam != null) cam.Switch = n;
        }

        BikeCamera? cam;

        void Steer(float v)
        {
            bike.steerAmount = v;
            if (v > 0f) bike.isRightDown(); else bike.isRightUp();
            if (v < 0f) bike.isLeftDown(); else bike.isLeftUp();
        }

        void Next(string what)
        {
            stage++;
            Log.Info($"RiderView: {what} at frame {Time.frameCount} (speed {bike.speed:F0}, crashed {BikeAnimation.instance?.crashFrames} frames so far)");
        }
    }
}

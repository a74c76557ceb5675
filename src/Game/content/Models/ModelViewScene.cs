/*
 * Sets up the whole scene in one call to Build, which keeps no state of its own. The cameras for
 * the player's bike aim near the origin, where that bike stays, and the line-up stands about
 * twenty units along +Z, behind them, so it stays out of their pictures. View makes each camera;
 * the four viewports tile the screen above its bottom 0.3 without overlapping, and the canvas
 * pictures fill what is left.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.content.Models;

/// <summary>
/// Development scene for looking at the models: the player's bike and rider lit on a plain
/// ground from three sides, the computer riders' liveries in a line-up, and the flags and
/// turn signs (also at 32 pixels) along the bottom.
/// </summary>
public static class ModelViewScene
{
    public const string Name = "ModelView";
    /// <summary>Well past the game's own build indices.</summary>
    public const int BuildIndex = 110;

    public static void Build()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(45f, -35f, 0f);
        sun.intensity = 1f;

        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material(new Color(0.42f, 0.44f, 0.42f), name: "ground"));
        ground.transform.localScale = new Vector3(6f, 1f, 6f);

        var hero = BikeModel.Build(BikeLook.ForPlayer(1));
        RiderModel.Build(RiderLook.ForPlayer(8), hero);

        // The line-up: two staggered rows facing the camera at an angle.
        for (int i = 0; i < BikeLook.RiderColours.Count; i++)
        {
            // The loop runs over RiderColours, so RiderNames needs an entry for each colour set.
            var bike = BikeModel.Build(BikeLook.ForRider(i), GameValues.RiderNames[i]);
            RiderModel.Build(RiderLook.ForRider(i), bike);
            int row = i % 2, col = i / 2;
            // The back row is shifted by half the 1.8 column step, so its bikes show through the
            // gaps: i = 3 gives row 1, col 1 and stands at x = -2.7, z = 22.2.
            bike.Heavybike.transform.SetPositionAndRotation(new Vector3(-5.4f + col * 1.8f + row * 0.9f, 0f, 20f + row * 2.2f), Quaternion.Euler(0f, 215f, 0f));
            bike.SetBrakeLight(i % 3 == 0 ? 1f : 0f);
        }

        View("Main Camera", new Rect(0f, 0.3f, 0.5f, 0.7f), new Vector3(3.1f, 1.55f, 3.1f), new Vector3(0f, 0.68f, 0f), 32f).tag = "MainCamera";
        View("SideCamera", new Rect(0.5f, 0.65f, 0.5f, 0.35f), new Vector3(5.2f, 0.75f, 0f), new Vector3(0f, 0.72f, 0f), 22f);
        View("FrontCamera", new Rect(0.5f, 0.3f, 0.25f, 0.35f), new Vector3(0.6f, 0.95f, 4.6f), new Vector3(0f, 0.75f, 0f), 26f);
        View("LineupCamera", new Rect(0.75f, 0.3f, 0.25f, 0.35f), new Vector3(0f, 2.6f, 10.5f), new Vector3(0f, 0.6f, 21f), 38f);

        var canvas = UIFactory.CreateCanvas("ModelViewCanvas").transform;
        UIFactory.CreateImage(canvas, "Strip", new Vector2(0f, -252f), new Vector2(1280f, 216f), new Color(0.12f, 0.13f, 0.16f)).raycastTarget = false;
        for (int i = 0; i < Flags.Count; i++)
            UIFactory.CreateImage(canvas, "Flag" + i, new Vector2(-564f + i * 94f, -186f), new Vector2(80f, 53f), Color.white, Flags.Get(i)).raycastTarget = false;
        for (int i = 0; i < SignPictures.Names.Count; i++)
        {
            var sign = SignPictures.Get(SignPictures.Names[i]);
            // Large signs step by 104 from -570, so a seventh ends at x = 98; an eighth would
            // reach 202 and cover the first small copy, which starts at 184.
            UIFactory.CreateImage(canvas, "Sign" + i, new Vector2(-570f + i * 104f, -292f), new Vector2(88f, 88f), Color.white, sign).raycastTarget = false;
            UIFactory.CreateImage(canvas, "SmallSign" + i, new Vector2(200f + i * 52f, -292f), new Vector2(32f, 32f), Color.white, sign).raycastTarget = false;
        }
    }

    /// <summary>
    /// Returns the camera's object so that Build can tag the main one.
    /// </summary>
    static GameObject View(string name, Rect rect, Vector3 from, Vector3 at, float fov)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.rect = rect;
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        cam.transform.position = from;
        // Aims from the current position, so the position must be set first.
        cam.transform.LookAt(at);
        return cam.gameObject;
    }
}

using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// A rider on a turning stand for a flat menu panel: filmed into a picture (the menu's panels
/// cover the screen cameras), in a look of chance that changes every five seconds
/// (<see cref="Select_texture"/>). The stand sits far from anything else a scene builds.
/// </summary>
public static class RiderShowcase
{
    public static readonly Vector3 StandAt = new(600f, -2000f, 0f);
    public const float ChangeEvery = Select_texture.Again;

    /// <summary>The picture widget under <paramref name="parent"/>; the stand and its camera are scene objects of their own.</summary>
    public static RawImage Build(Transform parent, Vector2 at, Vector2 size, string name = "riderShowcase")
    {
        var stand = new GameObject(name + "Stand");
        stand.transform.position = StandAt;
        var turn = new GameObject(name + "Turntable");
        turn.transform.SetParent(stand.transform, false);
        turn.AddComponent<GarageTurntable>().speed = 25f;
        var disc = Primitives.CreateObject(PrimitiveType.Cylinder, name + "Disc", new Material(new Color(0.25f, 0.26f, 0.31f)));
        disc.transform.SetParent(turn.transform, false);
        disc.transform.localScale = new Vector3(3f, 0.04f, 3f);

        var bike = BikeModel.Build(BikeLook.PlayerColours[0], Select_texture.BikeChild);
        bike.Heavybike.transform.SetParent(turn.transform, false);
        bike.Heavybike.transform.localPosition = new Vector3(0f, 0.04f, 0f);
        var rider = RiderModel.Build(RiderLook.Costumes[0], bike, name: Select_texture.BikerChild);
        var pick = turn.AddComponent<Select_texture>();
        pick.bikeModel = bike;
        pick.bikerModel = rider;
        // Each call schedules one new look five seconds on.
        pick.InvokeRepeating(pick.invoked_func, 0f, ChangeEvery);

        var lamp = new GameObject(name + "Lamp");
        lamp.transform.SetParent(stand.transform, false);
        lamp.transform.localPosition = new Vector3(1.5f, 3.2f, 3.5f);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.intensity = 2.6f;
        light.range = 14f;

        var target = new RenderTexture((int)size.X, (int)size.Y, name);
        var camObject = new GameObject(name + "Camera");
        camObject.transform.SetParent(stand.transform, false);
        camObject.transform.localPosition = new Vector3(0.4f, 1.3f, 3.7f);
        camObject.transform.LookAt(StandAt + new Vector3(0f, 0.65f, 0f));
        var cam = camObject.AddComponent<Camera>();
        cam.targetTexture = target;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.07f, 0.08f, 0.15f);
        cam.allowFog = false;
        cam.farClipPlane = 30f;
        cam.fieldOfView = 36f;
        cam.depth = -4f;
        cam.enabled = false; // until the picture is shown

        var picture = UIFactory.CreateRawImage(parent, name, at, size, target);
        picture.raycastTarget = false;
        picture.gameObject.AddComponent<FilmedPicture>().film = cam;
        return picture;
    }
}

using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The bikes' dots on the mini-map, laid over the map's picture as widgets. The map's camera
/// draws the circuit once; every frame each dot goes where that camera sees its bike. A dot
/// shows while its bike is in the scene, the map picture is shown and the map camera's object
/// is active (the race hides it when the display copy takes over).
/// </summary>
[PictureOnly]
public sealed class MiniMapMarkers : Behaviour
{
    /// <summary>The camera whose picture the dots lie on.</summary>
    public Camera? mapCamera;
    /// <summary>Width of a dot in world units, so dots keep their size against the circuit on any screen.</summary>
    public float worldSize = 26f;

    readonly List<(Transform bike, Image dot, float scale)> dots = new();
    int onTop = -1;
    RawImage? view;

    public override void Awake() => view = GetComponent<RawImage>();

    /// <summary>
    /// A dot of <paramref name="color"/> following <paramref name="bike"/>, <paramref name="scale"/>
    /// times the usual size; the one marked <paramref name="top"/> (the player's) stays over the
    /// rest and wears a white ring, so it reads apart from the riders'.
    /// </summary>
    public Image Track(Transform bike, Color color, bool top = false, float scale = 1f)
    {
        if (top)
        {
            var ring = Dot(Color.white);
            dots.Add((bike, ring, scale * 1.35f));
        }
        var dot = Dot(color);
        dots.Add((bike, dot, scale));
        if (top) onTop = dots.Count - 2;
        if (onTop >= 0)
        {
            dots[onTop].dot.transform.SetAsLastSibling();
            dots[onTop + 1].dot.transform.SetAsLastSibling();
        }
        LateUpdate();
        return dot;
    }

    Image Dot(Color color)
    {
        var dot = UIFactory.CreateImage(transform, "mapMarker", Vector2.Zero, Vector2.Zero, color, HudPictures.Dot(32));
        dot.raycastTarget = false;
        var rt = (RectTransform)dot.transform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        return dot;
    }

    public override void LateUpdate()
    {
        var map = mapCamera;
        bool mapShown = map != null && map.gameObject.activeInHierarchy && (view == null || view.enabled);
        // The map's area and a dot's size are the same for every dot of a frame.
        Rect area = mapShown ? ((RectTransform)transform).rect : default;
        float across = mapShown && map!.orthographic ? worldSize / (2f * MathF.Max(1e-3f, map.orthographicSize)) * area.height : 0f;
        for (int i = 0; i < dots.Count; i++)
        {
            var (bike, dot, scale) = dots[i];
            bool show = mapShown && bike != null && bike.gameObject.activeInHierarchy;
            if (dot.enabled != show) dot.enabled = show;
            if (!show) continue;
            Vector3 v = map!.WorldToViewportPoint(bike!.position);
            var rt = (RectTransform)dot.transform;
            rt.anchoredPosition = new Vector2(v.X * area.width, v.Y * area.height);
            rt.sizeDelta = new Vector2(across * scale, across * scale);
        }
    }
}

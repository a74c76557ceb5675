/*
 * Each picture is painted on its first read by a function that picks a colour per point, then kept
 * in a static field for later reads; the field is 64 by 64 units like the picture, so coordinates
 * count in pixels.
 */
namespace MotoCircuit.Game.content;

/// <summary>The garages' small pictures: a padlock for locked items, a coin for cash, a play mark for videos.</summary>
public static class GaragePictures
{
    static Texture2D? padlock, coin, play;

    public static Texture2D Padlock => padlock ??= Painter.Paint("padlock", 64, 64, 64, 64, (x, y) =>
    {
        var p = new Vector2(x, y);
        Color gold = new(1f, 0.78f, 0.2f), dark = new(0.25f, 0.18f, 0.05f);
        // Tested before the shackle, so the body covers the ring where they overlap.
        if (Painter.RoundedRect(p, new Vector2(32, 42), new Vector2(20, 15), 4f) < 0f)
            return Painter.Segment(p, new Vector2(32, 38), new Vector2(32, 48)) < 3.2f ? dark : gold;
        // Distance from a circle of radius 12; below 3.5 it gives a band from 8.5 to 15.5.
        float ring = MathF.Abs(Vector2.Distance(p, new Vector2(32, 24)) - 12f);
        if (ring < 3.5f && y < 30f) return gold;
        if (ring < 3.5f && y >= 24f && y < 30f) return gold;
        return Color.clear;
    });

    public static Texture2D Coin => coin ??= Painter.Paint("coin", 64, 64, 64, 64, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(32, 32));
        if (d > 29f) return Color.clear;
        if (d > 24f) return new Color(0.85f, 0.6f, 0.1f);
        // A "C" on the face.
        float arc = MathF.Abs(d - 13f);
        // The gap on the right makes the ring a letter: (45, 32) lies on the arc but keeps the
        // face colour, (19, 32) is darkened.
        bool open = x > 38f && MathF.Abs(y - 32f) < 8f;
        return arc < 3.5f && !open ? new Color(0.8f, 0.55f, 0.08f) : new Color(1f, 0.82f, 0.25f);
    });

    public static Texture2D Play => play ??= Painter.Paint("play", 64, 64, 64, 64, (x, y) =>
        Painter.InTriangle(new Vector2(x, y), new Vector2(20, 14), new Vector2(20, 50), new Vector2(50, 32)) ? Color.white : Color.clear);
}

using MotoCircuit.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace MotoCircuit.Desktop.Rendering;

internal sealed partial class UiPainter
{
    static readonly RlColor FocusRing = new(255, 214, 64, 255), FocusShadow = new(0, 0, 0, 170), FocusWash = new(255, 214, 64, 46);

    /// <summary>The keyboard and pad focus: a bright ring with a dark edge round the focused control, over everything.</summary>
    void DrawFocus()
    {
        if (!FocusNavigator.TryGetHighlight(out var r)) return;
        float grow = MathF.Max(3f, MathF.Min(r.width, r.height) * 0.06f);
        float thick = MathF.Max(3f, Screen.height / 150f);
        var ring = new Rectangle(r.x - grow, height - r.yMax - grow, r.width + grow * 2f, r.height + grow * 2f);
        float round = MathF.Min(1f, 24f / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)));
        var outer = new Rectangle(ring.X - thick, ring.Y - thick, ring.Width + thick * 2f, ring.Height + thick * 2f);
        // A light wash over the control, a dark edge for light backgrounds, then the ring.
        Rl.DrawRectangleRounded(ring, round, 8, FocusWash);
        Rl.DrawRectangleRoundedLinesEx(outer, round, 8, thick * 0.7f, FocusShadow);
        Rl.DrawRectangleRoundedLinesEx(ring, round, 8, thick, FocusRing);
    }
}

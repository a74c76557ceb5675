using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.scenes.Hud;

/// <summary>
/// The race HUD's set-up values in one place: where each group sits (reference units of the
/// 1280x720 canvas, offsets from the anchor named with it) and how big it is. Corner groups
/// follow the window's corners, so a taller (4:3) window only adds room in the middle.
/// </summary>
public static class HudLayout
{
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Gap kept between the HUD and the window's edges.</summary>
    public const float Margin = 20f;

    // Top row.
    public static readonly Vector2 PlacePos = new(Margin, -Margin), PlaceSize = new(190f, 96f);
    public static readonly Vector2 LapsPos = new(Margin + 200f, -Margin), LapsSize = new(170f, 96f);
    public static readonly Vector2 ClockPos = new(0f, -Margin), ClockSize = new(250f, 76f);
    public static readonly Vector2 RecordPos = new(0f, -Margin - 82f), RecordSize = new(250f, 40f);
    public static readonly Vector2 MapPos = new(-Margin, -Margin), MapSize = new(220f, 220f);
    public static readonly Vector2 PausePos = new(-Margin - 236f, -Margin), PauseSize = new(76f, 76f);
    public static readonly Vector2 CameraPos = new(-Margin - 322f, -Margin), CameraSize = new(76f, 76f);

    // Touch controls, bottom corners.
    public static readonly Vector2 LeftSteerPos = new(30f, 30f), SteerSize = new(150f, 150f);
    public static readonly Vector2 RightSteerPos = new(200f, 30f);
    public static readonly Vector2 ThrottlePos = new(-24f, 24f), ThrottleSize = new(140f, 210f);
    public static readonly Vector2 BackPos = new(-176f, 24f), BackSize = new(118f, 150f);
    public static readonly Vector2 NitroPos = new(-34f, 252f), NitroSize = new(120f, 120f);
    public static readonly Vector2 HandBrakeSize = new(110f, 110f);

    /// <summary>
    /// The hand brake's local positions for each steering style. They are offsets from the
    /// centre of a 1280x720 area pinned to the bottom of the window (the brake button's parent),
    /// so the button keeps its height above the bottom edge in taller windows.
    /// </summary>
    public static readonly Vector3 tiltBreakPos = new(-446.7f, -225f, 0f), buttonsBreakPos = new(278f, -226f, 0f);

    // Dashboard, bottom right above the pedals, clear of the road just behind the bike where a rival draws alongside.
    public static readonly Vector2 DashPos = new(-168f, 196f), DashSize = new(380f, 262f);
    public const float DashScale = 0.6f;
    public const float DialSize = 212f;
    public static readonly Vector2 NitroBarSize = new(300f, 18f);

    // Centre cues. The turn sign sits to the left, under the place, off the bend it announces.
    public static readonly Vector2 SignPos = new(-500f, 105f), SignSize = new(104f, 104f);
    public static readonly Vector2 WrongWayPos = new(0f, 120f), WrongWaySize = new(380f, 110f);
    public static readonly Vector2 BannerPos = new(0f, -10f), BannerSize = new(640f, 76f);
    public static readonly Vector2 CountPos = new(0f, 40f), CountSize = new(420f, 260f);
    public static readonly Vector2 NoVideoPos = new(0f, -110f), NoVideoSize = new(740f, 92f);

    // Panels.
    public static readonly Vector2 PauseCard = new(460f, 400f);
    public static readonly Vector2 ResultCard = new(800f, 600f), FailCard = new(800f, 470f);
    public static readonly Vector2 StandingsCard = new(760f, 660f);
    public static readonly Vector2 WinnerCard = new(236f, 300f);
    public const int StandingsRows = 12;
    public const float RowHeight = 37f;

    // Colours.
    public static readonly Color Ink = new(0.96f, 0.97f, 1f);
    public static readonly Color Dim = new(0.72f, 0.76f, 0.84f);
    public static readonly Color Accent = new(1f, 0.62f, 0.15f);
    public static readonly Color Card = new(0.07f, 0.08f, 0.12f, 0.97f);
    public static readonly Color CardBorder = new(1f, 0.62f, 0.15f, 0.9f);
    public static readonly Color Chip = new(0.04f, 0.05f, 0.09f, 0.72f);
    public static readonly Color ChipBorder = new(1f, 1f, 1f, 0.22f);
    public static readonly Color RowColor = new(0.16f, 0.18f, 0.25f, 0.92f);
    public static readonly Color RowColorAlt = new(0.12f, 0.14f, 0.2f, 0.92f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
}

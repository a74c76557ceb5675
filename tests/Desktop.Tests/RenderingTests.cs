/*
 * Tests the desktop renderer at two levels: computations that need no window (shadow placement,
 * the sky's outline), and whole frames drawn in a hidden 640x360 window and read back as pixels.
 * The window tests share one RenderSession from the fixture; each loads a small scene, runs
 * frames, samples the screen in a beforePresent callback and compares colours, counters or
 * allocations. Both test classes reset EngineLoop after a test, as scene state is global. Switches
 * that choose a way of drawing are put back in a finally, because the session outlives the test.
 */
using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Tracks;

namespace MotoCircuit.Desktop.Tests;

public class BlobShadowPlacementTests : IDisposable
{
    /// <summary>
    /// xunit makes an instance per test and disposes it afterwards, so the static list of shadows
    /// starts empty. The test that expects exactly one entry in BlobShadow.all relies on it.
    /// </summary>
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Gives a shadow with easy numbers: the object's origin stands 0.4 above its ground, the
    /// shadow fades out over 2 units of rise, and the disc floats 0.05 above the surface. Yaw is in
    /// degrees.
    /// </summary>
    static BlobShadow Make(Vector3 position, float yaw = 0f)
    {
        var go = new GameObject("bike");
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        var s = go.AddComponent<BlobShadow>();
        s.radius = 0.5f;
        s.stretch = 2f;
        s.strength = 0.6f;
        s.groundOffset = 0.4f;
        s.fadeHeight = 2f;
        s.lift = 0.05f;
        return s;
    }

    [Fact]
    public void Without_a_ground_point_it_lies_on_the_level_plane_under_the_origin_and_follows_the_heading()
    {
        // The assumed ground is at 10.4 - 0.4 = 10.0, and the lift of 0.05 puts the disc's centre
        // at 10.05.
        var s = Make(new Vector3(3f, 10.4f, -2f), yaw: 90f);
        Assert.True(s.TryGetDisc(out var c, out var up, out var across, out var along, out float dark));
        Assert.Equal(new Vector3(3f, 10.05f, -2f), c, new Vec3Near(1e-4f));
        Assert.Equal(Vector3.UnitY, up);
        // Turned right by 90 degrees: the long axis points along +X, the short one along Z.
        Assert.Equal(new Vector3(1f, 0f, 0f), along, new Vec3Near(1e-4f));
        // The short axis is as long as the radius, 0.5; the long one is the radius times the
        // stretch, 0.5 * 2 = 1.
        Assert.Equal(0.5f, across.Length(), 4);
        // Only the size of Z is checked, since an axis pointing either way spans the same disc.
        Assert.True(MathF.Abs(across.Z) > 0.49f);
        Assert.Equal(0.6f, dark, 4);
    }

    [Fact]
    public void A_ground_point_on_a_slope_puts_the_disc_on_that_slope()
    {
        var s = Make(new Vector3(0f, 2f, 0f));
        Vector3 normal = Vector3.Normalize(new Vector3(0f, 1f, -1f));
        // The normal is handed over three times too long on purpose. The disc must bring it back
        // to unit length, or the lift checked below would come out as 0.15 instead of 0.05.
        s.SetGround(new Vector3(0f, 1f, 0f), normal * 3f);
        Assert.True(s.TryGetDisc(out var c, out var up, out var across, out var along, out _));
        Assert.Equal(normal, up, new Vec3Near(1e-5f));
        // Centre: on the plane, lifted along its normal.
        Assert.Equal(0.05f, Vector3.Dot(c - new Vector3(0f, 1f, 0f), normal), 4);
        // Both axes must lie in the slope, at right angles to its normal, and the long one must
        // keep its full length of 1 instead of being shortened by the tilt.
        Assert.Equal(0f, Vector3.Dot(along, normal), 4);
        Assert.Equal(0f, Vector3.Dot(across, normal), 4);
        Assert.Equal(1f, along.Length(), 4);

        s.ClearGround();
        Assert.True(s.TryGetDisc(out c, out up, out _, out _, out _));
        Assert.Equal(Vector3.UnitY, up);
        // Back on the level plane under the origin: 2 - 0.4 + 0.05 = 1.65.
        Assert.Equal(1.65f, c.Y, 4);
    }

    [Theory]
    [InlineData(0.4f, 0.6f)]   // standing: full strength
    [InlineData(1.4f, 0.3f)]   // one unit up, half the fade height
    [InlineData(2.4f, 0f)]     // at the fade height: gone
    [InlineData(-1f, 0f)]      // under the ground it was given: nothing to shade
    public void It_fades_as_the_object_rises_above_the_ground(float height, float expected)
    {
        // The rise is the height less groundOffset, and the expected values fall linearly with it:
        // at 1.4 the rise is 1, so the strength is 0.6 * (1 - 1 / 2) = 0.3.
        var s = Make(new Vector3(0f, height, 0f));
        s.SetGround(Vector3.Zero, Vector3.UnitY);
        // TryGetDisc sets dark to 0 even when it returns false, so both results can be checked in
        // each case.
        bool drawn = s.TryGetDisc(out _, out _, out _, out _, out float dark);
        Assert.Equal(expected > 0f, drawn);
        Assert.Equal(expected, dark, 4);
    }

    [Fact]
    public void Disabled_or_inactive_shadows_are_not_drawn_and_reset_forgets_them()
    {
        var s = Make(Vector3.Zero);
        s.enabled = false;
        Assert.False(s.TryGetDisc(out _, out _, out _, out _, out _));
        // Enabled again first, so that the next refusal can come only from the inactive object.
        // Neither state takes the shadow out of the static list; the reset does.
        s.enabled = true;
        s.gameObject.SetActive(false);
        Assert.False(s.TryGetDisc(out _, out _, out _, out _, out _));
        Assert.Equal(1, BlobShadow.all.Length);
        EngineLoop.Reset();
        Assert.Equal(0, BlobShadow.all.Length);
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Nearness is not transitive, so the only hash that can never contradict Equals is a
        /// constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>The renderer in this process, in a hidden window: pixels and allocations of single frames.</summary>
/// <summary>One window for every in-process renderer test: opening and closing windows over and over in one process is what the windowing library copes with worst.</summary>
public sealed class RenderSessionFixture : IDisposable
{
    RenderSession? session;

    /// <summary>
    /// The window opens at the first request, so tests that only compute run without one. If
    /// opening fails, the reason is thrown and the field stays null, which makes the next test try
    /// again.
    /// </summary>
    internal RenderSession Session() => session ??= RenderSession.Open(640, 360, hidden: true, out var why) ?? throw new InvalidOperationException(why);

    /// <summary>
    /// xunit calls this once, after the last test of the class, and it does nothing if no test
    /// asked for a window.
    /// </summary>
    public void Dispose() => session?.Dispose();
}

/// <summary>
/// Each test gets a new instance of the class but the same fixture, so the renderer's caches,
/// counters and switches carry over from test to test while the scene does not.
/// </summary>
public sealed class RendererInProcessTests(RenderSessionFixture window) : IClassFixture<RenderSessionFixture>, IDisposable
{
    RenderSession Session() => window.Session();

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// ShadowAt is half a unit up, equal to the groundOffset set in Floor, so its shadow lies on y
    /// = 0 at full strength. Beside is 3 units off, well clear of the shadow's radius of 1.
    /// </summary>
    static readonly Vector3 ShadowAt = new(0f, 0.5f, 0f), Beside = new(3f, 0f, 0f);

    /// <summary>A grey floor seen from above at an angle, with a shadow-casting object standing at the middle.</summary>
    static void Floor(float strength)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(60f, 20f, 0f);
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.4f);
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material(new Color(0.7f, 0.7f, 0.7f)));
        ground.transform.localScale = new Vector3(4f, 1f, 4f);
        // The tag makes this Camera.main, through which the sampling helpers project their world
        // points.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 6f, -6f);
        cam.transform.LookAt(Vector3.Zero);
        var bike = new GameObject("bike");
        bike.transform.position = ShadowAt;
        var s = bike.AddComponent<BlobShadow>();
        s.radius = 1f;
        s.strength = strength;
        s.groundOffset = 0.5f;
    }

    /// <summary>
    /// Gives the mean of r + g + b, from 0 to 765, over a 5x5 patch around where the world point
    /// lands. It needs a main camera that has the point in view; at the screen's edge the clamp
    /// repeats the edge pixels.
    /// </summary>
    float Brightness(Vector3 world)
    {
        var s = Session();
        float result = 0f;
        s.Frame();
        // The pixels are read before the frame is presented, because the back buffer's content is
        // not dependable after a swap.
        s.Frame(beforePresent: () =>
        {
            var px = RenderSession.ReadScreen(out int w, out int h);
            var p = Camera.main!.WorldToScreenPoint(world);
            // Screen points count y from the bottom and the pixel rows count from the top: with
            // 360 rows, y = 0 becomes row 359.
            int x = (int)p.X, y = h - 1 - (int)p.Y;
            int n = 0;
            for (int yy = y - 2; yy <= y + 2; yy++)
                for (int xx = x - 2; xx <= x + 2; xx++)
                {
                    var c = px[Math.Clamp(yy, 0, h - 1) * w + Math.Clamp(xx, 0, w - 1)];
                    result += c.r + c.g + c.b;
                    n++;
                }
            result /= n;
        });
        return result;
    }

    /// <summary>Mean colour of a 5x5 patch around where a world point lands, in the frame after the next.</summary>
    Vector3 ColourAt(Vector3 world)
    {
        var s = Session();
        Vector3 result = default;
        s.Frame();
        s.Frame(beforePresent: () =>
        {
            var px = RenderSession.ReadScreen(out int w, out int h);
            var p = Camera.main!.WorldToScreenPoint(world);
            int x = (int)p.X, y = h - 1 - (int)p.Y;
            for (int yy = y - 2; yy <= y + 2; yy++)
                for (int xx = x - 2; xx <= x + 2; xx++)
                {
                    var c = px[Math.Clamp(yy, 0, h - 1) * w + Math.Clamp(xx, 0, w - 1)];
                    result += new Vector3(c.r, c.g, c.b);
                }
            // The clamp repeats edge pixels instead of dropping them, so the patch has 25 samples
            // even at the border.
            result /= 25f;
        });
        return result;
    }

    /// <summary>
    /// The box is 0.7 wide with its centre at 0.35, so it stands on the floor. Its near face is at
    /// z = 0.9 - 0.35 = 0.55, within the lamp's range of 1.5.
    /// </summary>
    static readonly Vector3 LampAt = new(0f, 0.6f, 0f), BoxAt = new(0f, 0.35f, 0.9f);

    /// <summary>A big grey floor, a small grey box, and a short red lamp between them (on or off).</summary>
    static void Lamp(float intensity)
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material(new Color(0.6f, 0.6f, 0.6f)));
        ground.transform.localScale = new Vector3(6f, 1f, 6f);
        var box = Primitives.CreateObject(PrimitiveType.Cube, "Box", new Material(new Color(0.6f, 0.6f, 0.6f)));
        box.transform.position = BoxAt;
        box.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = new Color(1f, 0.1f, 0.05f);
        lamp.range = 1.5f;
        lamp.intensity = intensity;
        lamp.transform.position = LampAt;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 3f, -4f);
        cam.transform.LookAt(new Vector3(0f, 0.3f, 0.3f));
    }

    /// <summary>
    /// Red above the mean of green and blue. Any grey gives 0 however bright it is, so only a tint
    /// counts: (120, 80, 60) gives 120 - 70 = 50.
    /// </summary>
    static float Redness(Vector3 c) => c.X - (c.Y + c.Z) * 0.5f;

    [DisplayFact]
    public void A_small_lamp_glows_at_itself_and_lights_the_box_beside_it_but_leaves_the_big_floor_untinted()
    {
        var s = Session();
        // The floor point is about 0.97 from the lamp, inside its range, so distance alone cannot
        // explain an untinted floor. The box point lies a hundredth in front of the near face, at
        // z = 0.54.
        Vector3 floorNear = new(-0.7f, 0f, -0.3f), boxFace = BoxAt + new Vector3(0.3f, -0.05f, -0.36f);
        // At intensity 0 the lamp is still in the scene, so the two loads differ in its light and
        // nothing else.
        s.Load("LampOff", () => Lamp(0f));
        Vector3 floorOff = ColourAt(floorNear), boxOff = ColourAt(boxFace), lampOff = ColourAt(LampAt);
        Assert.Equal(0, s.scene.HalosDrawn);
        s.Load("LampOn", () => Lamp(4f));
        Vector3 floorOn = ColourAt(floorNear), boxOn = ColourAt(boxFace), lampOn = ColourAt(LampAt);
        Assert.Equal(1, s.scene.HalosDrawn);

        Assert.True(Redness(lampOn) > Redness(lampOff) + 40f, $"halo: {lampOn} with the lamp on, {lampOff} off");
        Assert.True(Redness(boxOn) > Redness(boxOff) + 15f, $"box beside the lamp: {boxOn} on, {boxOff} off");
        // The floor is more than ten times the lamp's reach across: no red puddle on it.
        Assert.True(Vector3.Distance(floorOn, floorOff) < 4f, $"floor near the lamp: {floorOn} on, {floorOff} off");
    }

    /// <summary>A red box whose mesh carries a blue stand-in, seen from <paramref name="distance"/>.</summary>
    static void StandIn(float distance)
    {
        var near = Primitives.Cube();
        var red = new Color32[near.vertexCount];
        Array.Fill(red, new Color32(255, 0, 0));
        near.colors32 = red;
        var far = Primitives.Cube();
        var blue = new Color32[far.vertexCount];
        Array.Fill(blue, new Color32(0, 0, 255));
        far.colors32 = blue;
        near.simpler = far;
        // The box covers about 540 / distance pixels: 49 at distance 11, which keeps the red mesh,
        // and 34 at distance 16, which is below 40 and brings in the blue one.
        near.simplerBelowPixels = 40f;
        var go = new GameObject("Box");
        go.AddComponent<MeshFilter>().sharedMesh = near;
        // White and unlit, so the vertex colours reach the screen unchanged and tell which of the
        // two meshes was drawn.
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white, RenderMode.Unlit);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -distance);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
    }

    [DisplayTheory]
    // 360 pixels high at 60 degrees: the box's bounds (1.73 across) cover about 540 / distance pixels.
    [InlineData(4f, false)]
    [InlineData(11f, false)]
    [InlineData(16f, true)]
    [InlineData(40f, true)]
    public void A_mesh_small_on_screen_is_drawn_as_its_stand_in(float distance, bool standIn)
    {
        var s = Session();
        s.Load("StandIn", () => StandIn(distance));
        var c = ColourAt(Vector3.Zero);
        // One colour must be strong and the other nearly absent, so a mix of both meshes fails in
        // either case.
        Assert.True(standIn ? c.Z > 200f && c.X < 50f : c.X > 200f && c.Z < 50f, $"at {distance}: {c}");
    }

    [DisplayFact]
    public void A_blob_shadow_darkens_the_ground_under_its_object_and_only_there()
    {
        var s = Session();
        s.Load("ShadowProbe", () => Floor(0.6f));
        float under = Brightness(new Vector3(ShadowAt.X, 0f, ShadowAt.Z)), beside = Brightness(Beside);
        Assert.Equal(1, s.scene.ShadowsDrawn);
        // The same scene with strength 0 has no shadow to draw. That allows the bare floor to be
        // measured at the very same spot, under the same light and angle.
        s.Load("NoShadowProbe", () => Floor(0f));
        float bare = Brightness(new Vector3(ShadowAt.X, 0f, ShadowAt.Z));

        Assert.True(under < bare * 0.6f, $"under the shadow {under}, the same spot without it {bare}");
        // These are two different spots on the floor, so a tenth of difference is allowed for the
        // view and the light.
        Assert.True(MathF.Abs(beside - bare) < 0.1f * bare, $"beside the shadow {beside}, bare floor {bare}");
    }

    static readonly Vector3 SparkAt = new(-2f, 0.3f, 0f), PoolAt = new(2f, 0f, 1f), SkidAt = new(0f, 0f, -2f);

    /// <summary>The grey floor with a burst of bright particles, a spot light's pool and a skid mark on it.</summary>
    static void Effects()
    {
        // Floor is reused for its ground, sun and camera; strength 0 keeps its blob shadow out of
        // the measurements.
        Floor(0f);
        var burst = new GameObject("sparks");
        burst.transform.position = SparkAt;
        var ps = burst.AddComponent<ParticleSystem>();
        ps.maxParticles = 32;
        ps.enableEmission = false;
        ps.startSpeed = 0f;
        // With emission off, no starting speed and a life of 100, the single burst of 32 is still
        // there when the frames are sampled.
        ps.startLifetime = 100f;
        ps.startSize = 0.4f;
        ps.colorEnd = Color.white;
        ps.additive = true;
        ps.Emit(32);
        var lamp = new GameObject("flood");
        // The lamp hangs 6 above the pool and 3 to its near side, about 6.7 away, which is inside
        // its range of 12.
        lamp.transform.position = PoolAt + new Vector3(0f, 6f, -3f);
        var spot = lamp.AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.spotAngle = 30f;
        spot.range = 12f;
        spot.intensity = 2f;
        spot.SetPool(PoolAt, Vector3.UnitY);
        var marks = new GameObject("skids").AddComponent<SkidMarks>();
        marks.width = 0.6f;
        int strip = marks.NewStrip();
        // Eleven points 0.2 apart make a strip from x = -1 to x = 1, so the sampled SkidAt lies at
        // its middle and not at an end.
        for (int i = 0; i <= 10; i++) marks.Mark(strip, SkidAt + new Vector3(-1f + 0.2f * i, 0f, 0f), Vector3.UnitY, Vector3.UnitX, 1f);
    }

    [DisplayFact]
    public void Particles_pools_and_skid_marks_show_with_the_effects_on_and_are_gone_with_them_off()
    {
        var s = Session();
        Vector3 Sample(bool effects)
        {
            // The switch is static and is set before the load, so it holds while the scene is
            // built as well as while it is drawn. The finally restores it even when a sample
            // throws.
            VisualEffects.enabled = effects;
            try
            {
                s.Load("EffectsProbe" + effects, Effects);
                return new Vector3(Brightness(SparkAt), Brightness(PoolAt), Brightness(SkidAt));
            }
            finally
            {
                VisualEffects.enabled = true;
            }
        }
        var off = Sample(false);
        var on = Sample(true);
        // Brightness sums r, g and b (765 is white): the floor is light grey already.
        Assert.True(on.X > off.X + 60f, $"sparks: {on.X} lit, {off.X} off");
        Assert.True(on.Y > off.Y + 40f, $"pool: {on.Y} lit, {off.Y} off");
        // The mark darkens what lies under it, so it is judged as a share of the floor's
        // brightness. The sparks and the pool add light and are judged by difference.
        Assert.True(on.Z < off.Z * 0.8f, $"skid mark: {on.Z} on, {off.Z} off");
    }

    [DisplayFact]
    public void A_see_through_mesh_drawn_after_the_ground_effects_darkens_what_it_covers()
    {
        // The pool and the glow add light; whatever is drawn after them must blend as it always does.
        var s = Session();
        var at = new Vector3(-1.5f, 0.3f, 2f);
        s.Load("GlassBare", Effects);
        // Nothing stands at the point in this first load, so the sample is the floor seen behind
        // it, along the line the glass will block.
        float bare = Brightness(at);
        s.Load("GlassOverEffects", () =>
        {
            Effects();
            // Black at alpha 0.6 lets 1 - 0.6 = 0.4 of the background through. Blended additively,
            // black would add nothing and leave the floor as bright as before.
            var glass = Primitives.CreateObject(PrimitiveType.Cube, "glass", new Material(new Color(0f, 0f, 0f, 0.6f), RenderMode.Transparent));
            glass.transform.position = at;
        });
        float covered = Brightness(at);
        // Without a pool in the frame the glass would pass without having followed an additive
        // draw.
        Assert.True(s.scene.PoolsDrawn > 0, $"pools {s.scene.PoolsDrawn}");
        Assert.True(covered < bare * 0.6f, $"behind the glass {covered}, bare floor {bare}");
    }

    /// <summary>A name-tag-like world canvas: red on its left, blue on its right, over a dark backing.</summary>
    static void Tag(float yaw, float distance)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -distance);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.white;
        var canvas = UIFactory.CreateCanvas("tag", 0, CanvasRenderMode.WorldSpace);
        var rt = (RectTransform)canvas.transform;
        rt.sizeDelta = new Vector2(260f, 64f);
        // At this scale the canvas of 260 x 64 units measures 2.6 x 0.64 in the world.
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        rt.rotation = Quaternion.Euler(0f, yaw, 0f);
        UIFactory.CreatePanel(rt, "back", new Color(0.05f, 0.05f, 0.05f));
        // The patches reach from 60 to 120 units either side of the middle. That leaves the middle
        // column to the dark backing, whose height LookAtTag counts there.
        UIFactory.CreateImage(rt, "left", new Vector2(-90f, 0f), new Vector2(60f, 40f), Color.red);
        UIFactory.CreateImage(rt, "right", new Vector2(90f, 0f), new Vector2(60f, 40f), Color.blue);
    }

    /// <summary>Columns where red and blue are seen on the middle row, and the height of the dark backing at the middle column.</summary>
    (float red, float blue, int height) LookAtTag()
    {
        var s = Session();
        (float, float, int) seen = default;
        s.Frame();
        s.Frame(beforePresent: () =>
        {
            var px = RenderSession.ReadScreen(out int w, out int h);
            float rx = 0, bx = 0;
            int rn = 0, bn = 0;
            // Only the middle row and the middle column are scanned, so the tag has to be centred
            // on the screen.
            int mid = h / 2;
            for (int x = 0; x < w; x++)
            {
                var c = px[mid * w + x];
                if (c.r > 200 && c.g < 80 && c.b < 80) { rx += x; rn++; }
                if (c.b > 200 && c.r < 80 && c.g < 80) { bx += x; bn++; }
            }
            int dark = 0;
            for (int y = 0; y < h; y++)
            {
                var c = px[y * w + w / 2];
                // The backing sums to about 3 * 0.05 * 255 = 38 and the white background to 765,
                // so 120 parts them clearly.
                if (c.r + c.g + c.b < 120) dark++;
            }
            // The mean column of each colour, or -1 when it was not seen at all, which no real
            // column can be.
            seen = (rn > 0 ? rx / rn : -1f, bn > 0 ? bx / bn : -1f, dark);
        });
        return seen;
    }

    [DisplayTheory]
    [InlineData(0f, 4f)]
    [InlineData(180f, 4f)] // turned away: still read from the front
    [InlineData(70f, 4f)] // turned aside: not squeezed
    [InlineData(0f, 1.2f)] // very near: no taller than its largest size
    [InlineData(0f, 60f)] // far: no smaller than its smallest
    public void A_world_canvas_reads_left_to_right_at_a_bounded_size_however_it_is_turned(float yaw, float distance)
    {
        var s = Session();
        s.Load("TagProbe" + yaw + "_" + distance, () => Tag(yaw, distance));
        var (red, blue, height) = LookAtTag();
        // Checked before the order, since a missing red, at -1, would otherwise count as being
        // left of blue.
        Assert.True(red >= 0 && blue >= 0, $"red at {red}, blue at {blue}");
        Assert.True(red < blue, $"red at {red} should be left of blue at {blue}");
        // The limits are shares of the screen's height, so they are multiplied by the window's 360
        // rows. The range below gives a row of slack at each end for rounding.
        float min = UiPainter.BillboardMinHeight * 360, max = UiPainter.BillboardMaxHeight * 360;
        Assert.InRange(height, (int)min - 1, (int)MathF.Ceiling(max) + 1);
    }

    [DisplayFact]
    public void Tags_of_riders_one_behind_the_other_are_stacked_so_both_read()
    {
        var s = Session();
        s.Load("StackProbe", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.white;
            // The camera stays at the origin looking along +Z, so tags at 4 and 7 share one line
            // of sight and would overlap if each were drawn just where it stands.
            foreach (var (z, colour) in new[] { (4f, Color.red), (7f, Color.blue) })
            {
                var canvas = UIFactory.CreateCanvas("tag" + z, 0, CanvasRenderMode.WorldSpace);
                var rt = (RectTransform)canvas.transform;
                rt.sizeDelta = new Vector2(260f, 64f);
                rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
                rt.position = new Vector3(0f, 0f, z);
                UIFactory.CreatePanel(rt, "back", colour);
            }
        });
        // The start values are ones that any matching pixel replaces. With no blue at all,
        // blueBottom would stay at -1 and pass the comparison, so the blue pixels are counted and
        // checked first.
        int redTop = int.MaxValue, blueBottom = -1, blue = 0;
        s.Frame();
        s.Frame(beforePresent: () =>
        {
            var px = RenderSession.ReadScreen(out int w, out int h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = px[y * w + x];
                    if (c.r > 200 && c.g < 60 && c.b < 60) redTop = Math.Min(redTop, y);
                    if (c.b > 200 && c.r < 60 && c.g < 60) { blueBottom = Math.Max(blueBottom, y); blue++; }
                }
        });
        // Rows count down from the top: the farther (blue) tag sits wholly above the nearer (red) one.
        Assert.True(blue > 0, "the farther tag is hidden behind the nearer");
        Assert.True(blueBottom < redTop, $"blue reaches row {blueBottom}, red starts at row {redTop}");
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_that_allows_no_fog_sees_a_far_night_ground_in_its_colours(bool allowFog)
    {
        var s = Session();
        s.Load("MapProbe" + allowFog, () =>
        {
            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.Exponential;
            // Exponential fog leaves e^(-density * distance) of a surface's colour: at 600 units
            // that is e^-2.4, about 0.09.
            RenderSettings.fogDensity = 0.004f;
            RenderSettings.fogColor = new Color(0.05f, 0.05f, 0.1f);
            // No light is made here, so ambient alone would give the ground about 0.8 * 0.1 * 765
            // = 61. The fogless case asks for more than 400, so allowFog = false has to lift the
            // dim lighting too, not just the fog; the ground's own colour would make 612.
            RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.12f);
            var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material(new Color(0.8f, 0.8f, 0.8f)));
            ground.transform.localScale = new Vector3(100f, 1f, 100f);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 50f;
            cam.farClipPlane = 1000f;
            // Straight down from 600 up: the ground is inside the far plane at 1000, so it is not
            // clipped.
            cam.transform.SetPositionAndRotation(new Vector3(0f, 600f, 0f), Quaternion.Euler(90f, 0f, 0f));
            cam.allowFog = allowFog;
        });
        float b = Brightness(Vector3.Zero);
        // Three channels of 0..255: fogged at 600 units it is nearly the fog's own dark blue.
        if (allowFog) Assert.True(b < 100f, $"fogged ground {b}");
        else Assert.True(b > 400f, $"unfogged ground {b}");
    }

    /// <summary>
    /// The sky is drawn only above the horizon and the view cleared to the horizon colour: every
    /// pixel of an empty view must still show the gradient its look direction gives, whatever
    /// the view's pitch and roll.
    /// </summary>
    [DisplayTheory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 30f, 25f)]
    [InlineData(-30f, 40f, -15f)]
    [InlineData(10f, 0f, 80f)]
    [InlineData(85f, 0f, 0f)]
    [InlineData(-80f, 10f, 5f)]
    public void An_empty_view_shows_the_sky_gradient_at_every_pixel(float pitch, float yaw, float roll)
    {
        var s = Session();
        Vector3 top = new(0.1f, 0.3f, 0.9f), horizon = new(0.9f, 0.85f, 0.6f);
        s.Load("Sky" + pitch + "_" + roll, () =>
        {
            RenderSettings.skyTopColor = new Color(top.X, top.Y, top.Z);
            RenderSettings.skyHorizonColor = new Color(horizon.X, horizon.Y, horizon.Z);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.rotation = Quaternion.Euler(pitch, yaw, roll);
        });
        int wrong = 0, aboveHorizon = 0;
        string first = "";
        s.Frame();
        s.Frame(beforePresent: () =>
        {
            var px = RenderSession.ReadScreen(out int w, out int h);
            var cam = Camera.main!;
            var t = cam.transform;
            // halfHeight is used as half the view's height at distance 1 from the camera, and
            // times the aspect it gives half the width there.
            float ty = cam.halfHeight, tx = ty * cam.aspect;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    // The pixel's centre in the view's -1..1 square (y up), looked along as the sky shader does.
                    float x = (col + 0.5f) / w * 2f - 1f, y = 1f - (row + 0.5f) / h * 2f;
                    Vector3 look = t.forward + x * tx * t.right + y * ty * t.up;
                    // The look vector is longer than 1 away from the view's middle. Dividing by
                    // its length gives the sine of the elevation: 0 at the horizon, 1 straight up.
                    float up = look.Y / look.Length();
                    if (up > 0f) aboveHorizon++;
                    // Below the horizon the clamp gives the plain horizon colour. At up = 0.5 the
                    // power makes 0.66, so the colour is about two thirds of the way to the top
                    // one.
                    Vector3 want = Vector3.Lerp(horizon, top, MathF.Pow(Math.Clamp(up, 0f, 1f), 0.6f)) * 255f;
                    var c = px[row * w + col];
                    Vector3 got = new(c.r, c.g, c.b);
                    // The worst channel decides, and up to 2.5 levels of 255 are let pass to leave
                    // room for rounding.
                    if (MathF.Max(MathF.Abs(got.X - want.X), MathF.Max(MathF.Abs(got.Y - want.Y), MathF.Abs(got.Z - want.Z))) <= 2.5f) continue;
                    // Only the first wrong pixel is described and the rest are counted, so a
                    // wholly wrong frame of 230,400 pixels still gives one readable line.
                    if (wrong++ == 0) first = $"pixel ({col}, {row}) is {got}, the sky there is {want}";
                }
        });
        Assert.True(wrong == 0, $"{wrong} pixels off the gradient ({aboveHorizon} look above the horizon); first: {first}");
    }

    [Theory]
    // a + b x + c y: the upward part of the look direction across the view's square.
    [InlineData(0f, 0f, 0.5f, 4)]       // level: the upper half
    [InlineData(-0.9f, 0.1f, 0.3f, 0)]  // looking down: none of it
    [InlineData(0.9f, 0.1f, 0.3f, 4)]   // looking up: all of it
    [InlineData(0.2f, 0.4f, 0.4f, 5)]   // rolled: the square less its lower left corner
    [InlineData(-0.6f, 0.4f, 0.4f, 3)]  // rolled and looking down: a corner only
    public void The_sky_outline_covers_what_looks_above_the_horizon_and_little_else(float a, float b, float c, int corners)
    {
        var into = new Vector2[8];
        // The corners are written in order into the array and their number is returned. Cutting a
        // square with one line leaves at most 5. In the fourth case only (-1, -1) is below, at 0.2
        // - 0.4 - 0.4 = -0.6, so that corner is replaced by two new ones.
        int n = SceneRenderer.SkyAboveHorizon(a, b, c, 400, 400, into);
        Assert.Equal(corners, n);
        // Inside answers true for a polygon without corners, so the checks below would take the
        // whole view as drawn.
        if (n == 0) return;
        // Counter-clockwise (the side the view's square faces) and convex.
        for (int i = 0; i < n; i++)
        {
            Vector2 p = into[i], q = into[(i + 1) % n], r = into[(i + 2) % n];
            // The cross product of two successive edges is positive for a left turn and about 0
            // for corners in line. For (-1, -1), (1, -1), (1, 1) it is 2 * 2 - 0 * 0 = 4.
            float cross = (q.X - p.X) * (r.Y - q.Y) - (q.Y - p.Y) * (r.X - q.X);
            Assert.True(cross >= -1e-5f, $"corner {i + 1} turns clockwise");
        }
        // Every point of the square that looks up is inside; nothing more than the margin below is.
        float margin = SceneRenderer.SkyMargin * (MathF.Abs(b) + MathF.Abs(c)) * 2f / 400f;
        // The margin just worked out is SkyMargin pixels in units of g: a pixel is 2 / 400 of the
        // square, and moving 1 along both axes changes g by at most |b| + |c|. The loops try a
        // grid of points 0.05 apart.
        for (float x = -1f; x <= 1f; x += 0.05f)
            for (float y = -1f; y <= 1f; y += 0.05f)
            {
                float g = a + b * x + c * y;
                bool inside = Inside(into, n, new Vector2(x, y));
                // Points with g between -margin and 0 are left untested: the outline may reach
                // slightly under the horizon, but it may not miss any sky.
                if (g > 1e-4f) Assert.True(inside, $"({x}, {y}) looks up but is left out");
                if (g < -margin - 1e-4f) Assert.False(inside, $"({x}, {y}) looks down but is drawn");
            }
    }

    /// <summary>
    /// True if p is to the left of every edge or on it, within a small tolerance. This works only
    /// for convex polygons wound counter-clockwise, which the caller has checked by then.
    /// </summary>
    static bool Inside(Vector2[] poly, int n, Vector2 p)
    {
        for (int i = 0; i < n; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % n];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-5f) return false;
        }
        return true;
    }

    /// <summary>A disabled camera filling its picture with one colour, shown by a widget over a white screen.</summary>
    static (Camera still, RawImage view) StillPicture()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.white;
        var still = new GameObject("Still").AddComponent<Camera>();
        still.clearFlags = CameraClearFlags.SolidColor;
        still.backgroundColor = Color.red;
        still.targetTexture = new RenderTexture(64, 64, "still");
        // Disabled, so it draws nothing of its own accord; its picture comes from a call to
        // Render.
        still.enabled = false;
        var canvas = UIFactory.CreateCanvas("HUD").transform;
        var view = UIFactory.CreateRawImage(canvas, "StillView", Vector2.Zero, new Vector2(100f, 100f), still.targetTexture);
        return (still, view);
    }

    /// <summary>
    /// Runs a frame of its own to read the pixel, so each call also moves the scene on by one
    /// frame.
    /// </summary>
    Color32 ScreenCentre()
    {
        Color32 c = default;
        Session().Frame(beforePresent: () =>
        {
            var px = RenderSession.ReadScreen(out int w, out int h);
            c = px[h / 2 * w + w / 2];
        });
        return c;
    }

    [DisplayFact]
    public void A_camera_asked_for_one_picture_draws_it_once_and_keeps_it()
    {
        var s = Session();
        Camera still = null!;
        RawImage view = null!;
        s.Load("StillProbe", () => (still, view) = StillPicture());
        // Nothing has been drawn into the target yet, so the white behind the widget must be seen
        // and not an empty picture.
        Assert.Equal(new Color32(255, 255, 255, 255), ScreenCentre());

        // The picture is given one frame to be drawn and reach the widget before the screen is
        // looked at.
        still.Render();
        s.Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), ScreenCentre());
        // Not asked again: the picture stays as it was drawn.
        still.backgroundColor = Color.blue;
        for (int i = 0; i < 3; i++) s.Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), ScreenCentre());
        still.Render();
        s.Frame();
        Assert.Equal(new Color32(0, 0, 255, 255), ScreenCentre());

        // Unseen long enough for its target to be let go, it is drawn again when that happens.
        view.enabled = false;
        for (int i = 0; i < 800; i++) s.Frame();
        view.enabled = true;
        // Render was not called again, so the widget must have its picture back in the very frame
        // that shows it again.
        Assert.Equal(new Color32(0, 0, 255, 255), ScreenCentre());
    }

    /// <summary>
    /// Gives the whole screen from the second of two frames. Callers compare such shots pixel by
    /// pixel, so their scenes must not change by themselves between shots.
    /// </summary>
    Color32[] Shot()
    {
        var s = Session();
        Color32[] px = [];
        s.Frame();
        s.Frame(beforePresent: () => px = RenderSession.ReadScreen(out _, out _));
        return px;
    }

    /// <summary>
    /// Counts pixels with any difference in colour; alpha is left out. The second array must be at
    /// least as long as the first, which holds for shots of one window.
    /// </summary>
    static int Differing(Color32[] a, Color32[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (a[i].r != b[i].r || a[i].g != b[i].g || a[i].b != b[i].b) n++;
        return n;
    }

    [DisplayFact]
    public void A_still_picture_shown_from_its_copy_looks_as_shown_from_its_target()
    {
        var s = Session();
        Camera still = null!;
        s.Load("StillCopyProbe", () =>
        {
            (still, var view) = StillPicture();
            // The window's camera looks away; the still sees a box up and to one side, so a flipped or turned copy shows.
            Camera.main!.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            still.orthographic = true;
            still.orthographicSize = 2f;
            still.transform.position = new Vector3(0f, 0f, -5f);
            var box = Primitives.CreateObject(PrimitiveType.Cube, "Box", new Material(new Color(0.1f, 0.2f, 0.9f)));
            box.transform.position = new Vector3(0.9f, 0.7f, 0f);
            ((RectTransform)view.transform).sizeDelta = new Vector2(300f, 300f);
        });
        var rt = still.targetTexture!;
        still.Render();
        var copied = Shot();
        // Without this check and its opposite below, both shots could come from the same path and
        // their equality would prove nothing.
        Assert.True(s.gpu.ShowsCopy(rt), "the still picture is shown from its target");
        s.gpu.copyStills = false;
        Color32[] direct;
        try
        {
            // Asked for again after the switch, so that this picture is shown from the target
            // itself.
            still.Render();
            direct = Shot();
            Assert.False(s.gpu.ShowsCopy(rt));
        }
        finally { s.gpu.copyStills = true; }

        int blue = 0;
        // Makes sure that the box is in the picture at all. The widget is 150 pixels high for 4
        // world units, so a box of 1 unit covers about 37 x 37, some 1400 pixels, well over the
        // 200 asked for.
        foreach (var c in direct) if (c.b > c.r + 60) blue++;
        Assert.True(blue > 200, $"only {blue} pixels show the box");
        Assert.Equal(0, Differing(copied, direct));
    }

    /// <summary>Single-texel detail in colour and alpha: every mip level looks different from the one above.</summary>
    static Texture2D FinePicture()
    {
        var t = new Texture2D(64, 48);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
            {
                // The lowest bit of x ^ y is 1 when just one of the two is odd, which makes a
                // checkerboard of single texels.
                bool on = ((x ^ y) & 1) == 0;
                // None of the casts overflow: x * 3 reaches 189, y * 5 reaches 235 and 90 + x
                // reaches 153.
                t.SetPixel(x, y, new Color32((byte)(on ? 240 : x * 3), (byte)(y * 5), (byte)(on ? 30 : 200), (byte)(on ? 255 : 90 + x)));
            }
        t.Apply();
        return t;
    }

    [DisplayTheory]
    [InlineData(1f, 0f, true)]
    [InlineData(2.5f, 0f, true)]
    [InlineData(1f, 30f, true)]
    [InlineData(0.8f, 0f, false)]
    [InlineData(0.4f, 0f, false)]
    public void A_picture_drawn_without_mip_levels_looks_as_drawn_with_them(float scale, float turn, bool flat)
    {
        var s = Session();
        Texture2D pic = null!;
        s.Load("FlatProbe", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.3f, 0.6f, 0.2f);
            var canvas = UIFactory.CreateCanvas("HUD").transform;
            pic = FinePicture();
            // The 640-wide window shows the canvas at half its reference size.
            var img = UIFactory.CreateImage(canvas, "Pic", Vector2.Zero, new Vector2(128f, 96f) * scale, Color.white, pic);
            img.transform.localRotation = Quaternion.Euler(0f, 0f, turn);
        });
        var shown = Shot();
        // At half scale 128 x 96 units are 64 x 48 pixels, one per texel at scale 1. From there up
        // no smaller mip level is needed and the flat copy serves. At 0.8 the picture is shrunk
        // and needs its levels, so it must not be held flat.
        Assert.Equal(flat, s.gpu.HoldsFlat(pic));
        // The same scene is drawn again with the flat path off, as the reference to compare with.
        s.ui.flatPictures = false;
        Color32[] mipped;
        try { mipped = Shot(); }
        finally { s.ui.flatPictures = true; }
        int drawn = 0;
        // 153 is the background's green, 0.6 * 255, so a pixel more than 4 away from it has been
        // drawn on.
        foreach (var c in shown) if (Math.Abs(c.g - 153) > 4) drawn++;
        // At scale 1 the picture covers 64 * 48 = 3072 pixels, and half of them must show. This
        // keeps two empty screens from passing as equal.
        Assert.True(drawn > 64 * 48 * scale * scale / 2f, $"only {drawn} pixels show the picture");
        Assert.Equal(0, Differing(shown, mipped));
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_name_set_to_shrink_stays_inside_its_box(bool shrink)
    {
        var s = Session();
        s.Load("ShrinkProbe" + shrink, () =>
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
            var canvas = UIFactory.CreateCanvas("HUD").transform;
            var t = UIFactory.CreateText(canvas, "name", "Maximiliano-Bartholomew", Vector2.Zero, new Vector2(200f, 60f), 40, Color.white, TextAnchor.MiddleLeft);
            // Without wrapping the name has to stay on one line, so only a smaller size can bring
            // it inside the 200 units.
            t.wrap = false;
            t.shrinkToFit = shrink;
        });
        // The box spans the middle 200 reference units across (a 640-wide window shows half scale).
        int outside = 0;
        s.Frame();
        s.Frame(beforePresent: () =>
        {
            var px = RenderSession.ReadScreen(out int w, out int h);
            // Half the box in pixels: 100 * 640 / 1280 = 50. The 2 pixels added in the test below
            // allow for soft glyph edges.
            float half = 100f * w / 1280f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (px[y * w + x].r > 200 && MathF.Abs(x - w / 2f) > half + 2f) outside++;
        });
        if (shrink) Assert.Equal(0, outside);
        else Assert.True(outside > 0, "the long name should run over its box without the shrink");
    }

    /// <summary>A soft coloured frame round a clear middle, like the boost glow.</summary>
    static Texture2D FramePicture()
    {
        var t = new Texture2D(64, 40);
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 64; x++)
            {
                // The distance in texels to the nearest border, 0 at the rim. Alpha falls from 250
                // by 24 a step to 250 - 9 * 24 = 34 and is 0 from 10 inwards, which leaves a clear
                // middle of 44 x 20 texels.
                int edge = Math.Min(Math.Min(x, 63 - x), Math.Min(y, 39 - y));
                byte a = edge >= 10 ? (byte)0 : (byte)(250 - edge * 24);
                t.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 6), 200, a));
            }
        t.Apply();
        return t;
    }

    [DisplayFact]
    public void A_picture_with_a_clear_middle_is_drawn_round_it_as_it_looks_drawn_whole()
    {
        var s = Session();
        s.Load("FrameProbe", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.3f, 0.6f, 0.2f);
            var canvas = UIFactory.CreateCanvas("HUD").transform;
            var img = UIFactory.CreateImage(canvas, "Glow", Vector2.Zero, new Vector2(500f, 300f), new Color(1f, 1f, 1f, 0.8f), FramePicture());
            // Turned a little, so that the edges of the pieces run aslant across the pixels, where
            // gaps or overlaps between them would show.
            img.transform.localRotation = Quaternion.Euler(0f, 0f, 10f);
        });
        Color32[] Shot()
        {
            Color32[] px = [];
            s.Frame();
            s.Frame(beforePresent: () => px = RenderSession.ReadScreen(out _, out _));
            return px;
        }
        // The counter is not reset here, so only its growth during the shot tells that a middle
        // was skipped.
        int before = s.ui.ClearMiddlesSkipped;
        var round = Shot();
        Assert.True(s.ui.ClearMiddlesSkipped > before, "the picture was drawn whole");
        s.ui.skipClearMiddles = false;
        Color32[] whole;
        try { whole = Shot(); }
        finally { s.ui.skipClearMiddles = true; }

        int differ = 0, framed = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            var (a, b) = (round[i], whole[i]);
            // Pieces and whole interpolate their texture coordinates separately, so up to 2 levels
            // of difference in a channel are accepted.
            if (Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 2) differ++;
            if (Math.Abs(b.g - 153) > 4) framed++;
        }
        // The picture covers about 250 x 150 = 37,500 pixels and its frame roughly two thirds of
        // that, so 10,000 is a low bar that an empty screen still misses.
        Assert.True(framed > 10000, $"only {framed} pixels show the frame");
        Assert.Equal(0, differ);
    }

    [DisplayFact]
    public void A_mesh_long_out_of_view_stays_on_the_gpu_while_a_renderer_shows_it()
    {
        var s = Session();
        GameObject kept = null!, dropped = null!;
        s.Load("KeepProbe", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0f, 0f, -5f);
            kept = Primitives.CreateObject(PrimitiveType.Cube, "Kept", new Material(Color.red));
            dropped = Primitives.CreateObject(PrimitiveType.Sphere, "Dropped", new Material(Color.blue));
            dropped.transform.position = new Vector3(1.5f, 0f, 0f);
        });
        // Both objects are in view for this frame, which puts their meshes on the GPU; the check
        // that follows gives the later one its meaning.
        s.Frame();
        Mesh keptMesh = kept.GetComponent<MeshFilter>()!.sharedMesh!, droppedMesh = dropped.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(s.gpu.Holds(keptMesh) && s.gpu.Holds(droppedMesh));

        // Looking away for over ten seconds: what a renderer still shows stays, what nothing shows goes.
        Camera.main!.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        // The test still holds a reference to the dropped mesh, so what counts for the GPU copy is
        // a renderer that shows it, not whether the mesh is reachable from code.
        GameObject.Destroy(dropped);
        for (int i = 0; i < 800; i++) s.Frame();
        Assert.True(s.gpu.Holds(keptMesh));
        Assert.False(s.gpu.Holds(droppedMesh));
    }

    [DisplayFact]
    public void A_moving_view_of_a_circuit_with_map_widgets_and_shadows_allocates_nothing_per_frame()
    {
        var s = Session();
        s.Load("RideProbe", () =>
        {
            TrackView.Build("First", TrackViewMode.Ride);
            var map = new GameObject("MapCamera").AddComponent<Camera>();
            map.orthographic = true;
            map.orthographicSize = 300f;
            map.transform.SetPositionAndRotation(new Vector3(0f, 800f, 0f), Quaternion.Euler(90f, 0f, 0f));
            map.depth = -1f;
            map.clearFlags = CameraClearFlags.SolidColor;
            map.targetTexture = new RenderTexture(128, 128, "map");
            var canvas = UIFactory.CreateCanvas("HUD").transform;
            UIFactory.CreateRawImage(canvas, "Map", new Vector2(200f, 100f), new Vector2(128f, 128f), map.targetTexture);
            UIFactory.CreateText(canvas, "Clock", "1:23.45", new Vector2(0f, 150f), new Vector2(200f, 40f), 28);
            var rider = Primitives.CreateObject(PrimitiveType.Sphere, "Rider", new Material(Color.red));
            // Hung on the camera, below and ahead of it, so that the sphere stays in view as the
            // ride moves on and its shadow has a new place to be worked out.
            rider.transform.SetParent(Camera.main!.transform, false);
            rider.transform.localPosition = new Vector3(0f, -1.5f, 5f);
            rider.AddComponent<BlobShadow>().groundOffset = 0.7f;
        });
        // These frames let caches fill, lists grow and methods be compiled, so that the count
        // below covers the steady state only.
        for (int i = 0; i < 120; i++) s.Frame();

        // This total covers the current thread and does not fall when garbage is collected, so the
        // difference is what the 120 frames allocated on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) s.Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(s.scene.DrawCalls > 20, $"only {s.scene.DrawCalls} draws: the circuit is not in view");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A red box held by a parent under a rig, left of the view and out of it, the view black;
    /// a marker object stands at the middle of the view.
    /// </summary>
    static void OffToTheSide(out GameObject box, out Transform holder, out Transform rig, out Transform marker)
    {
        rig = new GameObject("Rig").transform;
        holder = new GameObject("Holder").transform;
        holder.SetParent(rig, false);
        // From 6 units away the view reaches only about 6 to each side, so at 30 to the left the
        // box is far out of it.
        holder.localPosition = new Vector3(-30f, 0f, 0f);
        // Its own mesh, not the shared cube: one case moves the vertices.
        box = new GameObject("Box");
        box.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.red, RenderMode.Unlit);
        // Passing false keeps the local position, so the box lands at the holder's -30 instead of
        // staying at the world's origin.
        box.transform.SetParent(holder, false);
        marker = new GameObject("Marker").transform;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -6f);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
    }

    [DisplayTheory]
    [InlineData("box")]
    [InlineData("holder")]
    [InlineData("rig")]
    [InlineData("reparented")]
    [InlineData("mesh")]
    public void An_object_that_stood_still_for_frames_is_drawn_where_it_is_once_it_moves(string move)
    {
        var s = Session();
        GameObject box = null!;
        Transform holder = null!, rig = null!, marker = null!;
        s.Load("MoveProbe", () => OffToTheSide(out box, out holder, out rig, out marker));
        // Frames of standing still first: whatever the renderer keeps of the box is made and used.
        Assert.True(ColourAt(Vector3.Zero).X < 20f);
        // Each case brings the box to the middle through another link: its own place, its
        // parent's, its grandparent's (-30 + 30 = 0), a new parent, or its vertices. A matrix or
        // bounds kept from before the move would leave the view black.
        switch (move)
        {
            case "box": box.transform.position = Vector3.Zero; break;
            case "holder": holder.position = Vector3.Zero; break;
            case "rig": rig.position = new Vector3(30f, 0f, 0f); break;
            case "reparented": box.transform.SetParent(marker, false); break;
            case "mesh":
                // Not the transform but the mesh's own vertices move, and its bounds with them.
                var mesh = box.GetComponent<MeshFilter>()!.sharedMesh!;
                // The transform stays at -30 while the vertices go to +30. Bounds kept from the
                // old vertices would have the box culled as out of view.
                mesh.vertices = mesh.vertices.Select(v => v + new Vector3(30f, 0f, 0f)).ToArray();
                break;
        }
        var c = ColourAt(Vector3.Zero);
        Assert.True(c.X > 200f && c.Y < 30f, $"after moving the {move}: {c} at the middle of the view");
    }

    /// <summary>A circuit in view, and in front of the camera a row of boxes of one material kind in turn red, green, blue, red.</summary>
    static void CircuitAndBoxes()
    {
        TrackView.Build("First", TrackViewMode.Grid);
        var colours = new[] { Color.red, Color.green, Color.blue, Color.red };
        for (int i = 0; i < colours.Length; i++)
        {
            // Neighbouring boxes differ in their material's colour alone, so a colour wrongly kept
            // from the previous draw would show.
            var box = Primitives.CreateObject(PrimitiveType.Cube, "Box" + i, new Material(colours[i]));
            box.transform.SetParent(Camera.main!.transform, false);
            // Centres run from -1.5 to 1.5 in steps of 1, so boxes 0.6 wide stand 0.4 apart and
            // none hides another.
            box.transform.localPosition = new Vector3(-1.5f + i, -0.8f, 5f);
            box.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        }
    }

    Color32[] Picture()
    {
        Color32[] px = null!;
        // Time stands still: only the way of drawing may change the picture.
        Session().Frame(0f, () => px = RenderSession.ReadScreen(out _, out _));
        return px;
    }

    [DisplayFact]
    public void Meshes_drawn_with_their_state_kept_between_draws_look_as_drawn_by_raylib_one_by_one()
    {
        var s = Session();
        s.Load("LeanProbe", CircuitAndBoxes);
        // Settles the scene with a time step of 0, so every picture that follows shows the same
        // instant.
        for (int i = 0; i < 3; i++) s.Frame(0f);
        var lean = Picture();
        s.scene.leanDraws = false;
        try
        {
            var oneByOne = Picture();
            Assert.True(s.scene.DrawCalls > 20, $"only {s.scene.DrawCalls} draws");
            // Exact equality over all pixels, alpha included: the two ways of drawing are allowed
            // no tolerance.
            Assert.Equal(oneByOne, lean);
        }
        finally { s.scene.leanDraws = true; }

        // Other draws between frames leave the shaders' uniforms otherwise than the last run did:
        // here every shader's last colour is magenta.
        var draws = new List<SceneRenderer.RecordedDraw>();
        // The scene renderer puts the draws of the next frame into this list, which gives the same
        // meshes to replay by hand.
        s.scene.record = draws;
        s.Frame(0f);
        var magenta = new Raylib_cs.Color(255, 0, 255, 255);
        for (int i = 0; i < draws.Count; i++) draws[i] = draws[i] with { color = magenta };
        var cam = Camera.main!;
        // Replays the list from the main camera's own view, outside a normal frame. Afterwards
        // magenta is the colour the shaders hold, so the next picture is right only if the
        // renderer sets its colours anew and does not trust what it remembers of its last run.
        s.DrawBare(draws, GlMath.ForRaylib(GlMath.View(cam.transform.position, cam.transform.rotation)), GlMath.ForRaylib(GlMath.Projection(cam)));
        Assert.Equal(lean, Picture());
    }
}

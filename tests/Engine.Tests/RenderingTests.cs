/*
 * Checks the rules that drawing depends on: triangle winding and bounds, material and mesh
 * ownership, camera projection, and when a texture holds its pixels. Mesh and texture tests work
 * on bare objects, while tests that build game objects open a HeadlessHost first and dispose it on
 * exit. Registries, render settings, screen size and the pixel-keeping flag are static, so tests
 * set the values they need before building on them. Expected numbers are chosen to be worked out
 * by hand, and float results are compared within a tolerance where rounding can creep in.
 */
namespace MotoCircuit.Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// A shape missing from this list escapes the winding test. A new closed shape also has to join
    /// the type pattern inside that test to get the outward check.
    /// </summary>
    public static TheoryData<PrimitiveType> AllPrimitives => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Plane, PrimitiveType.Quad };

    /// <summary>
    /// Takes t as a position in the index array, not a triangle number, so callers step by 3. The
    /// result is not normalised: its length is twice the triangle's area, and it points to the side
    /// from which the corners run clockwise in these left-handed axes.
    /// </summary>
    static Vector3 FaceNormal(Mesh m, int t)
    {
        var v = m.vertices;
        var tris = m.triangles;
        Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void PrimitivesAreWoundClockwiseFrontWithNormalsThatAgree(PrimitiveType type)
    {
        var m = Primitives.Create(type);
        Assert.NotEmpty(m.triangles);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        var tris = m.triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 face = FaceNormal(m, t);
            // A collapsed triangle gives a zero cross product, which would also fail the dot test
            // below. Checking length first reports the real cause.
            Assert.True(face.Length() > 1e-7f, $"{type}: triangle {t / 3} is degenerate");
            // Only the sign is tested, so a smooth normal may lean away from the flat face as long
            // as it stays within 90 degrees of it.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, m.normals[tris[t + k]]) > 0f, $"{type}: triangle {t / 3} faces against its vertex normals");
            // Closed shapes face outwards from their centre.
            if (type is PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Cylinder)
            {
                // The centroid doubles as the outward direction because these shapes are centred
                // on the origin. A plane or quad passes through the origin, so its dot product
                // would be 0 and fail.
                Vector3 centroid = (m.vertices[tris[t]] + m.vertices[tris[t + 1]] + m.vertices[tris[t + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type}: triangle {t / 3} faces inwards");
            }
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void PrimitivesHaveTheUsualSizesAroundTheOrigin(PrimitiveType type, float x, float y, float z)
    {
        var b = Primitives.Create(type).bounds;
        Assert.Equal(0f, b.center.Length(), 4);
        Assert.Equal(x, b.size.X, 4);
        Assert.Equal(y, b.size.Y, 4);
        Assert.Equal(z, b.size.Z, 4);
    }

    [Fact]
    public void TheQuadFacesACameraLookingAlongPlusZ()
    {
        var q = Primitives.Quad();
        // The front of the quad points to -Z, back towards a viewer who looks along +Z, while the
        // plane's front points up. The first triangle is enough here because the winding test
        // covers the rest.
        Assert.True(FaceNormal(q, 0).Z < 0f);
        Assert.True(FaceNormal(Primitives.Plane(), 0).Y > 0f);
    }

    [Fact]
    public void RecalculatedNormalsAreSharpOnSplitCornersAndSmoothOnSharedOnes()
    {
        var cube = Primitives.Cube();
        var original = cube.normals;
        // Emptying the normals first means stale values cannot satisfy the comparison, and the
        // array held in original stays separate from whatever the recalculation writes.
        cube.normals = [];
        cube.RecalculateNormals();
        for (int i = 0; i < original.Length; i++)
            Assert.True(Vector3.Distance(original[i], cube.normals[i]) < 1e-5f, $"vertex {i}: {cube.normals[i]} instead of {original[i]}");

        // A roof of two faces sharing its ridge: the ridge normal is their average, the eaves keep their own.
        var roof = new Mesh
        {
            vertices = [new(-1, 0, 0), new(-1, 0, 1), new(0, 1, 1), new(0, 1, 0), new(1, 0, 1), new(1, 0, 0)],
            triangles = [0, 1, 2, 0, 2, 3, 2, 4, 5, 2, 5, 3],
        };
        roof.RecalculateNormals();
        var n = roof.normals;
        // Vertex 2 sits in two left triangles with cross product (-1, 1, 0) and two right ones
        // with (1, 1, 0). The x parts cancel, and the sum (0, 4, 0) normalises to straight up.
        Assert.True(Vector3.Distance(Vector3.UnitY, n[2]) < 1e-5f, $"ridge {n[2]}");
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1, 1, 0)), n[0]) < 1e-5f, $"left eave {n[0]}");
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), n[5]) < 1e-5f, $"right eave {n[5]}");
    }

    [Fact]
    public void EveryChangeMovesTheVersionSoTheRendererUploadsAgain()
    {
        var m = new Mesh();
        // Holds every version met so far. Add returns false for a repeat, so an edit that fell
        // back to an older number would fail just like one that left the number alone.
        var seen = new HashSet<int> { m.version };
        void Changed(Action edit)
        {
            edit();
            Assert.True(seen.Add(m.version), "version did not move");
        }
        // Vertices go in first because indices are checked against the vertex count when they are
        // assigned.
        Changed(() => m.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        Changed(() => m.triangles = [0, 2, 1]);
        Changed(() => m.normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        Changed(() => m.uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY]);
        Changed(() => m.colors32 = [new(1, 2, 3), new(1, 2, 3), new(1, 2, 3)]);
        Changed(() => m.SetTriangles([0, 1, 2], 1));
        // Editing in place is invisible until someone says so.
        m.vertices[0] = new Vector3(5, 5, 5);
        Assert.False(seen.Add(m.version));
        Changed(m.MarkChanged);
        Changed(m.RecalculateNormals);
        Assert.Equal(2, m.subMeshCount);
        // Submesh 0 still has its three indices and SetTriangles put three more in submesh 1, so
        // triangles reads across both.
        Assert.Equal(6, m.triangles.Length);
    }

    [Fact]
    public void BoundsFollowTheVerticesAndBadIndicesAreRefused()
    {
        var m = new Mesh("wedge") { vertices = [new(-1, 0, 2), new(3, 4, 2), new(1, -2, 6)] };
        // Each axis is taken on its own, so a corner need not be a vertex: the minimum takes x
        // from the first vertex, y from the third and z from the first two.
        Assert.Equal(new Vector3(-1, -2, 2), m.bounds.min);
        Assert.Equal(new Vector3(3, 4, 6), m.bounds.max);
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range. The next two
        // cases are an incomplete triangle and a negative index, the latter through the submesh
        // route.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, -1, 2], 0));
    }

    [Fact]
    public void BoundsCarriedThroughARotationSwapTheirAxes()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));
        // With row vectors the left matrix applies first. The turn takes the centre (1, 0, 0) to
        // (0, 0, -1) and the shift lifts it to y = 10; the x and z sizes, 2 and 6, change places.
        var turned = b.Transformed(Matrix4x4.CreateFromQuaternion(Quaternion.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(0, 10, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 10, -1), turned.center) < 1e-5f, $"{turned.center}");
        Assert.True(Vector3.Distance(new Vector3(6, 4, 2), turned.size) < 1e-5f, $"{turned.size}");
        // The box still spans (0, -2, -3) to (2, 2, 3), as Transformed left it alone. The new
        // point only pushes the x maximum from 2 to 5.
        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(0, -2, -3), b.min);
        Assert.Equal(new Vector3(5, 2, 3), b.max);
    }
}

public class RendererComponentTests
{
    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyOnce()
    {
        using var host = new HeadlessHost();
        var paint = new Material(Color.red, name: "paint");
        var a = Primitives.CreateObject(PrimitiveType.Cube, "a", paint).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreateObject(PrimitiveType.Cube, "b", paint).GetComponent<MeshRenderer>()!;

        // The first read clones the shared material and puts the clone in the shared slot. Later
        // reads of either property return that clone, so the blue stays off paint and off the
        // other cube that uses it.
        var own = a.material;
        own.color = Color.blue;
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.red, paint.color);
        Assert.Same(paint, b.sharedMaterial);
        Assert.Equal("paint", own.name);

        // A material assigned afterwards is shared again until read through .material.
        a.sharedMaterial = paint;
        Assert.Same(paint, a.sharedMaterial);
        Assert.NotSame(paint, a.material);
    }

    [Fact]
    public void ExtraSubmeshesRepeatTheLastMaterial()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        // With no material assigned there is no last one to repeat, so the answer is null rather
        // than an exception.
        Assert.Null(r.GetSharedMaterial(0));
        var m0 = new Material("zero");
        var m1 = new Material("one");
        r.sharedMaterials = [m0, m1];
        Assert.Same(m0, r.GetSharedMaterial(0));
        Assert.Same(m1, r.GetSharedMaterial(1));
        // Index 4 lies past the two entries and falls back to the last, m1.
        Assert.Same(m1, r.GetSharedMaterial(4));
        // Reading the array clones each entry and installs the clones, so shared lookups
        // afterwards return the same objects as own.
        var own = r.materials;
        Assert.NotSame(m0, own[0]);
        Assert.NotSame(m1, own[1]);
        Assert.Same(own[1], r.GetSharedMaterial(1));
    }

    [Fact]
    public void ReadingMeshCopiesASharedMeshButKeepsAnAssignedOne()
    {
        using var host = new HeadlessHost();
        var f = Primitives.CreateObject(PrimitiveType.Cube, "c").GetComponent<MeshFilter>()!;
        var shared = f.sharedMesh!;
        var own = f.mesh!;
        Assert.NotSame(shared, own);
        // Writing into the array in place shows that the copy has its own vertex storage, not just
        // a new Mesh around the same array.
        own.vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.vertices[0]);
        Assert.Same(own, f.mesh);

        var built = new Mesh("track");
        // An assigned mesh counts as the filter's own, so reading it back makes no copy and the
        // caller can go on editing built and see it drawn.
        f.mesh = built;
        Assert.Same(built, f.mesh);
        Assert.Same(built, f.sharedMesh);
    }

    [Fact]
    public void TheRegistriesHoldLiveComponentsOnly()
    {
        using var host = new HeadlessHost();
        var keep = Primitives.CreateObject(PrimitiveType.Cube, "keep");
        var gone = Primitives.CreateObject(PrimitiveType.Sphere, "gone");
        var hidden = Primitives.CreateObject(PrimitiveType.Quad, "hidden");
        hidden.SetActive(false);
        var lamp = new GameObject("lamp").AddComponent<Light>();
        // The inactive quad is counted too: registration follows a component's life, and whether
        // it is drawn is a separate question answered by isDrawable.
        Assert.Equal(3, MeshRenderer.all.Length);
        Assert.Equal(1, Light.all.Length);

        GameObject.Destroy(gone);
        // Destroy gets a step to take effect before the registry is read.
        host.Step();
        var names = new List<string>();
        foreach (var r in MeshRenderer.all) names.Add(r.gameObject.name);
        // Sorted so that the test does not depend on the registry's order.
        names.Sort();
        Assert.Equal(["hidden", "keep"], names);
        Assert.False(hidden.GetComponent<MeshRenderer>()!.isDrawable);
        var kr = keep.GetComponent<MeshRenderer>()!;
        Assert.True(kr.isDrawable);
        kr.enabled = false;
        Assert.False(kr.isDrawable);

        // This destroys the component alone, not its game object. The hidden quad's renderer is
        // the one left.
        GameObject.Destroy(kr);
        host.Step();
        Assert.Equal(1, MeshRenderer.all.Length);

        EngineLoop.Reset();
        Assert.Equal(0, MeshRenderer.all.Length);
        Assert.Equal(0, Light.all.Length);
        Assert.False(lamp.IsAlive);
    }

    [Fact]
    public void ResetReturnsRenderSettingsToTheirDefaults()
    {
        using var host = new HeadlessHost();
        // Read from the live settings instead of written out as constants, so a changed default
        // needs no edit here. It presumes that the settings are untouched when the test begins.
        var defaults = (RenderSettings.ambientLight, RenderSettings.fog, RenderSettings.skyTopColor);
        RenderSettings.ambientLight = Color.red;
        RenderSettings.fog = true;
        RenderSettings.skyTopColor = Color.black;
        EngineLoop.Reset();
        Assert.Equal(defaults, (RenderSettings.ambientLight, RenderSettings.fog, RenderSettings.skyTopColor));
    }
}

public class CameraTests
{
    static Camera MakeCamera(string name, Vector3 position, Vector3 euler, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares by distance with an absolute tolerance, since projecting and unprojecting in floats
    /// does not return exact coordinates.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MainIsTheFirstActiveEnabledCameraTaggedMainCamera()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.main);
        // Created before the tagged cameras, so it would be picked if the tag were ignored.
        var untagged = MakeCamera("free", Vector3.Zero, Vector3.Zero);
        var first = MakeCamera("first", Vector3.Zero, Vector3.Zero, "MainCamera");
        var second = MakeCamera("second", Vector3.Zero, Vector3.Zero, "MainCamera");
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        // Enabling the first camera again makes it win again, so main must follow the current
        // state and not stick to an earlier answer.
        first.enabled = true;
        Assert.Same(first, Camera.main);
        Assert.NotNull(untagged);
    }

    [Fact]
    public void AllCamerasRunByDepthThenCreationAndSkipInactiveOnes()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera("a", Vector3.Zero, Vector3.Zero);
        var b = MakeCamera("b", Vector3.Zero, Vector3.Zero);
        var c = MakeCamera("c", Vector3.Zero, Vector3.Zero);
        var d = MakeCamera("d", Vector3.Zero, Vector3.Zero);
        a.depth = 5;
        b.depth = -1;
        c.depth = 5;
        d.enabled = false;
        // Depths are 5, -1 and 5: b comes first, and the tie between a and c goes to a, which was
        // created earlier. Raising a to 6 below then moves it behind c.
        Assert.Equal(["b", "a", "c"], Camera.allCameras.Select(x => x.name));
        Assert.Equal(3, Camera.allCamerasCount);
        a.depth = 6;
        Assert.Equal(["b", "c", "a"], Camera.allCameras.Select(x => x.name));
    }

    [Theory]
    // Camera at the origin looking along +Z; a point right of the axis lands right of centre, one above lands higher (origin bottom left).
    [InlineData(0f, 1f, 0f, 10f, 150f, 50f)]
    [InlineData(0f, 0f, 1f, 10f, 100f, 100f)]
    [InlineData(0f, -1f, -0.5f, 10f, 50f, 25f)]
    // Turned right by 90 degrees it looks along +X, and its right is -Z.
    [InlineData(90f, 0f, 0f, 10f, 100f, 50f)]
    [InlineData(-135f, 0.5f, 0.25f, 4f, 125f, 62.5f)]
    public void WorldPointsLandOnTheScreenWithTheOriginBottomLeft(float yaw, float right, float up, float ahead, float sx, float sy)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(200, 100);
        var cam = MakeCamera("cam", Vector3.Zero, new Vector3(0, yaw, 0));
        // Half of 90 degrees has tangent 1, so up = 1 reaches the top edge. On a 200 by 100 screen
        // that gives sx = 100 + 50 * right and sy = 50 + 50 * up; right 0.5 and up 0.25 land at
        // 125 and 62.5.
        cam.fieldOfView = 90f;
        // Multiplying by ahead turns right and up into slopes, which the perspective divide leaves
        // unchanged at any distance. Building from the camera's own axes keeps the expected
        // position independent of yaw.
        Vector3 world = cam.transform.right * right * ahead + cam.transform.up * up * ahead + cam.transform.forward * ahead;
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        // The third component is the distance along the view axis in world units, not a normalised
        // depth.
        Assert.Equal(ahead, s.Z, 3);
    }

    [Fact]
    public void TurningRightMovesTheWorldLeftOnTheScreen()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(200, 100);
        var cam = MakeCamera("cam", Vector3.Zero, new Vector3(0, 90, 0));
        // Looking along +X the point at +Z is on the left, the point at -Z on the right.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, 3)).X < 100f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -3)).X > 100f);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f, 0, 0)]
    [InlineData(false, 0.75f, 0.7f, 0.25f, 0.3f, 0, 0)]
    [InlineData(true, 0f, 0f, 1f, 1f, 0, 0)]
    [InlineData(true, 0.5f, 0f, 0.5f, 0.5f, 320, 200)]
    [InlineData(false, 0f, 0f, 1f, 1f, 320, 200)]
    public void ScreenAndWorldPointsRoundTripAndRaysPassThroughTheirPoint(bool ortho, float rx, float ry, float rw, float rh, int texW, int texH)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera("cam", new Vector3(3, 12, -20), new Vector3(25, 30, 5));
        cam.orthographic = ortho;
        cam.orthographicSize = 40f;
        cam.fieldOfView = 50f;
        cam.rect = new Rect(rx, ry, rw, rh);
        if (texW > 0) cam.targetTexture = new RenderTexture(texW, texH);
        // The pixel rectangle is measured in the target texture when there is one, otherwise in
        // the screen. The lower right quarter of a 320 by 200 texture starts at x = 160 and is 100
        // high.
        var r = cam.pixelRect;
        Assert.Equal(rx * (texW > 0 ? texW : 1280), r.x, 3);
        Assert.Equal(rh * (texH > 0 ? texH : 720), r.height, 3);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(10, -3, 25), new Vector3(-7, 2, 5) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The round trip needs a point in front of the camera, so this guards the choice of
            // sample points.
            Assert.True(s.Z > 0f, $"{p} is behind the camera");
            Near(p, cam.ScreenToWorldPoint(s));
            var ray = cam.ScreenPointToRay(s);
            // The ray does not start at p, so p is projected onto its direction. The nearest point
            // on the ray equals p only if the ray passes through it, and a positive distance puts
            // p ahead of the origin.
            Vector3 toPoint = p - ray.origin;
            float along = Vector3.Dot(toPoint, ray.direction);
            Near(p, ray.GetPoint(along));
            Assert.True(along > 0f);
        }

        // The viewport centre at distance d lies on the view axis.
        Near(cam.transform.position + cam.transform.forward * 9f, cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 9f)));
    }

    [Fact]
    public void ARayThroughTheScreenCentreLeavesTheNearPlaneAlongForward()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(640, 480);
        var cam = MakeCamera("cam", new Vector3(1, 2, 3), new Vector3(10, -40, 0));
        cam.nearClipPlane = 0.5f;
        // Half of 640 by 480. The ray begins on the near plane, 0.5 ahead of the camera, so
        // distances along it are counted from there.
        var ray = cam.ScreenPointToRay(new Vector2(320, 240));
        Near(cam.transform.position + cam.transform.forward * 0.5f, ray.origin);
        Near(cam.transform.forward, ray.direction);
    }

    [Fact]
    public void AOneByOneOrEmptyViewportDoesNotBreakTheMaths()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1, 1);
        var cam = MakeCamera("cam", Vector3.Zero, Vector3.Zero);
        Assert.Equal(1f, cam.aspect);
        cam.rect = new Rect(0.5f, 0.5f, 0f, 0f);
        // Plain width over height would be 0 / 0 here, and the NaN would spread through the
        // projection into screen points. The expected ratio is 1.
        Assert.Equal(1f, cam.aspect);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.False(float.IsNaN(s.X) || float.IsNaN(s.Y));
        // The opposite direction has to divide by the viewport's size, which is zero here, so it
        // is checked separately.
        var v = cam.ScreenToViewportPoint(new Vector3(3, 3, 1));
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y));
    }
}

/// <summary>
/// Pixels can be held in memory, released by Apply when keepPixels is off, or owed by a painter
/// that runs on demand. These tests pin down the moves between those states.
/// </summary>
public class TextureTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APaintedPictureKeepsItsPixelsUnlessNothingDraws(bool keep)
    {
        // The flag is static, so the finally block restores it even when an assertion fails, and
        // other tests do not inherit it.
        bool was = Texture2D.keepPixels;
        Texture2D.keepPixels = keep;
        try
        {
            var red = new Color32(255, 0, 0, 255);
            var t = new Texture2D(4, 3, "swatch");
            t.Fill(red);
            t.SetPixel(1, 2, new Color32(255, 255, 255, 255));
            // Taken after the painting calls, so the difference of exactly 1 belongs to Apply
            // alone.
            int before = t.version;
            t.Apply();

            Assert.Equal(before + 1, t.version);
            Assert.Equal((4, 3), (t.width, t.height));
            // Apply keeps all 4 * 3 = 12 pixels or releases them to an empty array. Reading a
            // pixel then gives the default colour instead of an index error.
            Assert.Equal(keep ? 12 : 0, t.pixels.Length);
            Assert.Equal(keep ? red : default, t.GetPixel(0, 0));
            // Painting a released picture again is harmless, and reads stay clear.
            t.SetPixel(0, 0, red);
            Assert.Equal(keep ? red : default, t.GetPixel(0, 0));
            if (keep) Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel(1, 2));
        }
        finally { Texture2D.keepPixels = was; }
    }

    [Fact]
    public void APictureMadeLaterIsPaintedOnceAtTheFirstReadOfItsPixels()
    {
        int painted = 0;
        var blue = new Color32(0, 0, 255, 255);
        var t = Texture2D.Later(3, 2, "panel", () => { painted++; return [blue, blue, blue, blue, blue, blue]; });
        int version = t.version;
        Assert.Equal((3, 2, "panel"), (t.width, t.height, t.name));
        // Size, name and version are known without painting; only a read of pixels runs the
        // painter.
        Assert.Equal(0, painted);
        Assert.False(t.painted);
        Assert.Equal(blue, t.GetPixel(2, 1));
        Assert.True(t.painted);
        Assert.Equal(6, t.pixels.Length);
        Assert.Equal(1, painted);
        // Painting on demand does not move the version, as it supplies the promised content and
        // changes nothing.
        Assert.Equal(version, t.version);
        // Written like any other picture once painted.
        t.SetPixel(0, 0, default);
        Assert.Equal(default, t.pixels[0]);
        Assert.Equal(1, painted);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("set", false)]
    [InlineData("fill", false)]
    [InlineData("apply", false)]
    [InlineData("pixels", false)]
    public void APaintedPictureLetsGoOfItsPixelsOnlyWhileTheyAreItsPainting(string change, bool letsGo)
    {
        int painted = 0;
        var blue = new Color32(0, 0, 255, 255);
        var t = Texture2D.Later(2, 1, "panel", () => { painted++; return [blue, blue]; });
        Assert.False(t.LetGoOfPixels()); // nothing painted yet
        Assert.Equal(blue, t.GetPixel(1, 0));
        switch (change)
        {
            case "set": t.SetPixel(0, 0, default); break;
            case "fill": t.Fill(default); break;
            case "apply": t.Apply(); break;
            case "pixels": t.pixels = [default, default]; break;
        }
        // Only the untouched picture may drop its pixels, because running the painter again brings
        // back the same ones. Apply blocks this as well, though it alters no colour.
        Assert.Equal(letsGo, t.LetGoOfPixels());
        // Pixels that were let go still count as present, since the painter can supply them on the
        // next read.
        Assert.True(t.hasPixels);
        Assert.Equal(!letsGo, t.painted);
        // Read again: painted anew, the same, or the changed pixels kept.
        Assert.Equal(change is "none" or "apply" ? blue : default, t.GetPixel(0, 0));
        // Counted after the read above, which triggers the second painting if the pixels were let
        // go. Otherwise the first painting is the only one.
        Assert.Equal(letsGo ? 2 : 1, painted);
        // A plain texture has no painter to restore its pixels, so it refuses.
        Assert.False(new Texture2D(2, 1).LetGoOfPixels());
    }

    [Fact]
    public void APictureMadeLaterMustPaintItsWholeSize()
    {
        var t = Texture2D.Later(3, 2, "panel", () => new Color32[5]);
        // A 3 by 2 picture needs 6 pixels and the painter returns 5. That shows only when it runs,
        // at the first read, whereas a zero width is refused as soon as Later is called.
        Assert.Throws<InvalidOperationException>(() => t.pixels);
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.Later(0, 2, "panel", () => []));
    }
}

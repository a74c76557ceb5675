using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// Draws the engine's cameras: render-texture cameras first, then screen cameras, each by depth.
/// Per camera: opaque meshes near to far (so hidden pixels fail the depth test before they are
/// shaded), the sky on the pixels nothing covered, blob shadows, then blended meshes far to near.
/// Everything is shaded by lit-shader variants made for the scene's light and fog set-up.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Objects whose bounding sphere covers less than this many pixels of height are not drawn.</summary>
    public const float MinPixels = 1.5f;

    /// <summary>Render-texture cameras draw once in this many frames; between, the last picture is shown.</summary>
    public const int TextureCameraFrames = 2;

    /// <summary>A point light lights meshes up to this many times its range across (see <see cref="LightsReaching"/>).</summary>
    public const float LampSpan = 10f;

    readonly GpuResources gpu;
    readonly RlShader sky;
    RlMaterial material;
    readonly RlTexture white, blob;
    readonly int sRight, sUp, sForward, sTanHalf, sTop, sHorizon;

    sealed class LitVariant
    {
        public RlShader shader;
        public int uEmission, uUv, uAmbient, uDirDirection, uDirColor, uPointPosition, uPointColor, uViewPosition, uFogColor, uFogParams;
        public int pass = -1;
        /// <summary>Which of the pass's point lights the shader holds now (-1: none loaded yet).</summary>
        public int pointMask = -1;
        public bool fresh = true;
        public Vector3 emission;
        public Vector4 uv;
    }

    readonly LitVariant?[] variants = new LitVariant?[LitKey.Count];
    LitVariant? bound;
    int pass;

    // Per frame, indexed like MeshRenderer.all: world matrix (GL order) and bounding sphere (w < 0: not drawn).
    Matrix4x4[] world = new Matrix4x4[256];
    Vector4[] spheres = new Vector4[256];
    // Per slot: whose matrix and sphere those are, made from which of its transform's matrices and which bounds.
    Kept[] kept = new Kept[256];
    int keptCount;

    readonly record struct Kept(MeshRenderer? renderer, int version, Bounds bounds);

    // Per pass: the scene's lights and fog as the variants need them.
    int dirs, points, fogMode;
    readonly Vector3[] dirDirection = new Vector3[Shaders.MaxDirectional], dirColor = new Vector3[Shaders.MaxDirectional];
    readonly Vector4[] pointPosition = new Vector4[Shaders.MaxPoint];
    readonly Vector3[] pointColor = new Vector3[Shaders.MaxPoint];
    readonly float[] pointRank = new float[Shaders.MaxPoint];
    Vector3 eye, ambient, fogColor, fogParams;

    struct DrawItem
    {
        public int renderer, submesh;
        /// <summary>Draw the mesh's cheaper stand-in (it is small on screen).</summary>
        public bool simpler;
        /// <summary>The pass's point lights that reach this renderer's bounds, one bit each.</summary>
        public int lights;
    }

    // The point lights one draw uses, packed for the shader.
    readonly Vector4[] drawPointPosition = new Vector4[Shaders.MaxPoint];
    readonly Vector3[] drawPointColor = new Vector3[Shaders.MaxPoint];

    // Sort keys carry the item index in their low bits, so a plain ulong sort orders the items.
    DrawItem[] opaque = new DrawItem[256], blended = new DrawItem[64];
    ulong[] opaqueKeys = new ulong[256], blendedKeys = new ulong[64];
    int opaqueCount, blendedCount;

    readonly List<Camera> screenCameras = new();
    readonly MeshDraws draws = new();

    /// <summary>Off draws every mesh through raylib's DrawMesh (to compare against in tests).</summary>
    internal bool leanDraws = true;
    bool culling = true;

    /// <summary>One draw as the main view made it: what a bare loop needs to repeat it.</summary>
    public readonly record struct RecordedDraw(RlMesh mesh, Matrix4x4 model, RlTexture texture, RlColor color, RlShader shader);

    /// <summary>When set, the next screen camera's opaque and blended draws are appended here (then it is cleared).</summary>
    public List<RecordedDraw>? record;

    /// <summary>Draw calls and triangles of the last frame, for the frame-time log.</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    /// <summary>Renderers skipped last frame for being too small on screen.</summary>
    public int SmallCulled { get; private set; }
    public int ShadowsDrawn { get; private set; }
    public int HalosDrawn { get; private set; }

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (sky.Id == Rlgl.GetShaderIdDefault()) Log.Error("renderer: the sky shader did not compile; drawing it flat");
        material = Rl.LoadMaterialDefault();
        white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        blob = MakeBlobTexture();

        sRight = Rl.GetShaderLocation(sky, "camRight");
        sUp = Rl.GetShaderLocation(sky, "camUp");
        sForward = Rl.GetShaderLocation(sky, "camForward");
        sTanHalf = Rl.GetShaderLocation(sky, "tanHalf");
        sTop = Rl.GetShaderLocation(sky, "skyTop");
        sHorizon = Rl.GetShaderLocation(sky, "skyHorizon");
    }

    /// <summary>A soft disc: dark in the middle, fading smoothly to nothing at the rim; white, the colour comes from the vertices.</summary>
    static RlTexture MakeBlobTexture()
    {
        const int size = 64;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r2 = dx * dx + dy * dy;
                float a = r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        fixed (Color32* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var t = Rl.LoadTextureFromImage(img);
            Rl.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
            return t;
        }
    }

    LitVariant Variant(LitKey key)
    {
        int index = key.Index;
        var v = variants[index];
        if (v != null) return v;
        var (vs, fs) = Shaders.Lit(key);
        var shader = Rl.LoadShaderFromMemory(vs, fs);
        if (shader.Id == Rlgl.GetShaderIdDefault()) Log.Error($"renderer: lit shader {key} did not compile; drawing it unlit");
        v = new LitVariant
        {
            shader = shader,
            uEmission = Rl.GetShaderLocation(shader, "emission"),
            uUv = Rl.GetShaderLocation(shader, "uvTransform"),
            uAmbient = Rl.GetShaderLocation(shader, "ambient"),
            uDirDirection = Rl.GetShaderLocation(shader, "dirDirection"),
            uDirColor = Rl.GetShaderLocation(shader, "dirColor"),
            uPointPosition = Rl.GetShaderLocation(shader, "pointPosition"),
            uPointColor = Rl.GetShaderLocation(shader, "pointColor"),
            uViewPosition = Rl.GetShaderLocation(shader, "viewPosition"),
            uFogColor = Rl.GetShaderLocation(shader, "fogColor"),
            uFogParams = Rl.GetShaderLocation(shader, "fogParams"),
        };
        variants[index] = v;
        return v;
    }

    LitKey KeyOf(Material? mat, int lights)
    {
        bool lit = mat is not { renderMode: RenderMode.Unlit };
        bool textured = mat?.mainTexture != null;
        bool twoSided = mat is { doubleSided: true };
        return lit
            ? new LitKey(textured, true, twoSided, dirs, System.Numerics.BitOperations.PopCount((uint)lights), fogMode)
            : new LitKey(textured, false, false, 0, 0, fogMode);
    }

    /// <summary>World matrices and bounds of every drawable renderer, once per frame for all cameras.</summary>
    public void PrepareFrame()
    {
        gpu.BeginFrame();
        DrawCalls = 0;
        Triangles = 0;
        SmallCulled = 0;
        ShadowsDrawn = 0;
        HalosDrawn = 0;
        ParticlesDrawn = SkidPiecesDrawn = PoolsDrawn = 0;
        var all = MeshRenderer.all;
        if (world.Length < all.Length)
        {
            int n = Math.Max(all.Length, world.Length * 2);
            world = new Matrix4x4[n];
            spheres = new Vector4[n];
            kept = new Kept[n];
        }
        // Slots past the end let go of the renderers they kept (a scene that was left).
        if (keptCount > all.Length) Array.Clear(kept, all.Length, keptCount - all.Length);
        keptCount = all.Length;
        for (int i = 0; i < all.Length; i++)
        {
            var r = all[i];
            var mesh = r.isDrawable ? r.meshFilter?.sharedMesh : null;
            if (mesh == null || mesh.vertexCount == 0)
            {
                spheres[i].W = -1f;
                continue;
            }
            var t = r.transform;
            var m = t.localToWorldMatrix;
            var b = mesh.bounds;
            // What stood still keeps last frame's matrix and sphere: most of a circuit never moves.
            ref var k = ref kept[i];
            if (k.renderer == r && k.version == t.worldVersion && k.bounds == b && spheres[i].W >= 0f) continue;
            k = new Kept(r, t.worldVersion, b);
            world[i] = GlMath.ForRaylib(m);
            Vector3 c = Vector3.Transform(b.center, m);
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            spheres[i] = new Vector4(c, b.extents.Length() * scale);
        }
    }

    /// <summary>Cameras that draw into render textures, each into its own target.</summary>
    public void RenderTextureCameras()
    {
        RenderStills();
        var cams = Camera.allCameras;
        screenCameras.Clear();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.targetTexture == null)
            {
                screenCameras.Add(cam);
                continue;
            }
            // A picture inside the frame (the mini-map) keeps up at half the frame rate.
            if (!gpu.Due(cam.targetTexture, TextureCameraFrames)) continue;
            RenderInto(cam, cam.targetTexture);
        }
    }

    readonly List<Camera> requested = new(), stills = new();

    /// <summary>
    /// Cameras asked for one picture (<see cref="Camera.Render"/>) draw it now. Their pictures are
    /// kept: one that went missing (its target was let go while nothing showed it) is drawn again.
    /// </summary>
    void RenderStills()
    {
        requested.Clear();
        Camera.TakeRenderRequests(requested);
        for (int i = 0; i < requested.Count; i++)
        {
            var cam = requested[i];
            if (cam.targetTexture == null) continue;
            RenderInto(cam, cam.targetTexture);
            gpu.KeepStill(cam.targetTexture);
            if (!stills.Contains(cam)) stills.Add(cam);
        }
        for (int i = stills.Count - 1; i >= 0; i--)
        {
            var cam = stills[i];
            if (!cam.IsAlive || cam.targetTexture == null) stills.RemoveAt(i);
            else if (!gpu.HasPicture(cam.targetTexture))
            {
                RenderInto(cam, cam.targetTexture);
                gpu.KeepStill(cam.targetTexture);
            }
        }
    }

    void RenderInto(Camera cam, RenderTexture target)
    {
        var rt = gpu.Target(target);
        Rl.BeginTextureMode(rt);
        Render(cam, target.width, target.height, null);
        Rl.EndTextureMode();
    }

    /// <summary>Screen cameras into the window (inside BeginDrawing); false when there are none.</summary>
    public bool RenderScreenCameras(int width, int height)
    {
        for (int i = 0; i < screenCameras.Count; i++)
        {
            Render(screenCameras[i], width, height, record);
            record = null;
        }
        return screenCameras.Count > 0;
    }

    void Render(Camera cam, int targetWidth, int targetHeight, List<RecordedDraw>? recording)
    {
        var pr = cam.pixelRect;
        int x = (int)MathF.Round(pr.x), y = (int)MathF.Round(pr.y);
        int w = (int)MathF.Round(pr.xMax) - x, h = (int)MathF.Round(pr.yMax) - y;
        if (w <= 0 || h <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Clear(cam, x, y, w, h);

        var t = cam.transform;
        eye = t.position;
        Quaternion rot = t.rotation;
        var view = GlMath.View(eye, rot);
        var proj = GlMath.Projection(cam);
        Rl.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlMath.ForRaylib(proj));
        Rlgl.SetMatrixModelView(GlMath.ForRaylib(view));
        GatherScene();
        if (!cam.allowFog) Unfog();
        pass++;
        bound = null;

        Collect(cam, new Frustum(cam, eye, rot), h);

        draws.Begin();
        for (int k = 0; k < opaqueCount; k++)
        {
            ref var item = ref opaque[(int)(opaqueKeys[k] & 0xFFFFFF)];
            DrawItemNow(item, recording);
        }
        draws.End();
        SetCulling(true);

        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam, w, h);
        if (VisualEffects.enabled)
        {
            DrawSkids(cam);
            DrawShadows(cam, new Frustum(cam, eye, rot));
            DrawPools(cam, new Frustum(cam, eye, rot));
            DrawHalos(cam, new Frustum(cam, eye, rot), h);
            CloseOverlay();
        }

        if (blendedCount > 0)
        {
            bound = null;
            Rlgl.DisableDepthMask();
            draws.Begin();
            for (int k = 0; k < blendedCount; k++) DrawItemNow(blended[(int)(blendedKeys[k] & 0xFFFFFF)], recording);
            draws.End();
            Rlgl.EnableDepthMask();
            SetCulling(true);
        }
        if (VisualEffects.enabled)
        {
            DrawParticles(cam, new Frustum(cam, eye, rot), additive: false);
            DrawParticles(cam, new Frustum(cam, eye, rot), additive: true);
            CloseOverlay();
        }

        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>The camera's visible submeshes into the opaque list (near to far, big last) and the blended list (far to near).</summary>
    void Collect(Camera cam, in Frustum frustum, int viewHeight)
    {
        var all = MeshRenderer.all;
        int mask = cam.cullingMask;
        opaqueCount = blendedCount = 0;
        // Pixels per world unit across the view: at distance 1 for perspective, everywhere for orthographic.
        float pixelsPerUnit = viewHeight * 0.5f / MathF.Max(1e-4f, cam.halfHeight);
        for (int i = 0; i < all.Length; i++)
        {
            Vector4 s = spheres[i];
            if (s.W < 0f) continue;
            var r = all[i];
            int layer = r.gameObject.layer;
            if ((uint)layer > 31 || (mask & (1 << layer)) == 0) continue;
            Vector3 c = new(s.X, s.Y, s.Z);
            if (!frustum.Sees(c, s.W)) continue;
            float dist = Vector3.Distance(eye, c);
            // Smaller on screen than a pixel or two: a marker on the mini-map, a far bike; not worth a draw.
            if (2f * s.W * pixelsPerUnit < MinPixels * (cam.orthographic ? 1f : dist))
            {
                SmallCulled++;
                continue;
            }
            var mesh = r.meshFilter!.sharedMesh!;
            bool simpler = mesh.simpler is { } lod && lod.subMeshCount == mesh.subMeshCount
                && 2f * s.W * pixelsPerUnit < mesh.simplerBelowPixels * (cam.orthographic ? 1f : dist);
            var g = gpu.Mesh(simpler ? mesh.simpler! : mesh);
            if (g == null) continue;
            for (int sm = 0; sm < g.parts.Length; sm++)
            {
                var mat = r.GetSharedMaterial(sm);
                int lights = mat is { renderMode: RenderMode.Unlit } ? 0 : LightsReaching(c, s.W);
                if (mat is { renderMode: RenderMode.Transparent })
                {
                    if (blendedCount == blended.Length)
                    {
                        Array.Resize(ref blended, blended.Length * 2);
                        Array.Resize(ref blendedKeys, blended.Length);
                    }
                    // Far first: the larger the distance, the smaller the key.
                    ulong depth = (ulong)(uint.MaxValue - (uint)Math.Min(dist * 256f, uint.MaxValue));
                    blendedKeys[blendedCount] = depth << 24 | (uint)blendedCount;
                    blended[blendedCount++] = new DrawItem { renderer = i, submesh = sm, lights = lights, simpler = simpler };
                    continue;
                }
                if (opaqueCount == opaque.Length)
                {
                    Array.Resize(ref opaque, opaque.Length * 2);
                    Array.Resize(ref opaqueKeys, opaque.Length);
                }
                // By the far side of the sphere: small near things first, the ground and hills last.
                // Coarse distance bands first, then the shader, then the exact distance within a band.
                float far = dist + s.W;
                ulong band = (ulong)Math.Min(MathF.Log2(1f + far) * 2f, 63f);
                ulong shader = (ulong)KeyOf(mat, lights).Index;
                ulong fine = (ulong)Math.Min(far * 16f, 0xFFFFFF);
                opaqueKeys[opaqueCount] = band << 58 | shader << 48 | fine << 24 | (uint)opaqueCount;
                opaque[opaqueCount++] = new DrawItem { renderer = i, submesh = sm, lights = lights, simpler = simpler };
            }
        }
        Array.Sort(opaqueKeys, 0, opaqueCount);
        Array.Sort(blendedKeys, 0, blendedCount);
    }

    void DrawItemNow(in DrawItem item, List<RecordedDraw>? recording)
    {
        var r = MeshRenderer.all[item.renderer];
        var mesh = r.meshFilter!.sharedMesh!;
        var g = gpu.Mesh(item.simpler ? mesh.simpler! : mesh);
        if (g == null) return;
        var parts = g.parts[item.submesh];
        if (parts.Length == 0) return;
        var mat = r.GetSharedMaterial(item.submesh);
        var v = Bind(KeyOf(mat, item.lights));
        if (v.uPointPosition >= 0 && v.pointMask != item.lights) LoadPoints(v, item.lights);

        Color color = mat?.color ?? Color.white;
        RlTexture tex = white;
        Vector4 uv = new(1f, 1f, 0f, 0f);
        Vector3 emission = Vector3.Zero;
        if (mat != null)
        {
            uv = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            emission = Rgb(mat.emissionColor);
            if (mat.mainTexture != null)
            {
                var t = gpu.Any(mat.mainTexture, out bool bottomUp);
                if (t.Id != 0) tex = t;
                // Render targets are stored bottom row first: undo the shader's flip.
                if (bottomUp) uv = new Vector4(uv.X, -uv.Y, uv.Z, 1f - uv.W);
            }
        }
        if (v.fresh || v.emission != emission)
        {
            v.emission = emission;
            Rl.SetShaderValue(v.shader, v.uEmission, emission, UniformType.Vec3);
        }
        if (v.fresh || v.uv != uv)
        {
            v.uv = uv;
            Rl.SetShaderValue(v.shader, v.uUv, uv, UniformType.Vec4);
        }
        v.fresh = false;
        var rc = ToRl(color);
        SetCulling(mat is not { doubleSided: true });
        ref var m = ref world[item.renderer];
        for (int i = 0; i < parts.Length; i++)
        {
            if (leanDraws) draws.Draw(parts[i], v.shader, tex.Id, rc, m, item.renderer);
            else
            {
                material.Shader = v.shader;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = rc;
                Rl.DrawMesh(parts[i], material, m);
            }
            DrawCalls++;
            Triangles += parts[i].TriangleCount;
            recording?.Add(new RecordedDraw(parts[i], m, tex, rc, v.shader));
        }
    }

    /// <summary>
    /// The pass's point lights whose reach touches a bounding sphere: a light shades only what it
    /// can reach, so most scenery is drawn without the per-pixel light loop. A light whose reach
    /// is tiny beside the mesh (a lamp by a stretch of road) is left out of it too: it would
    /// cost the per-pixel loop over every pixel of the mesh to colour a few; its halo shows it.
    /// </summary>
    int LightsReaching(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int k = 0; k < points; k++)
        {
            Vector4 p = pointPosition[k];
            if (p.W * LampSpan < radius) continue;
            float reach = p.W + radius;
            if (Vector3.DistanceSquared(new Vector3(p.X, p.Y, p.Z), centre) < reach * reach) mask |= 1 << k;
        }
        return mask;
    }

    void LoadPoints(LitVariant v, int mask)
    {
        int n = 0;
        for (int k = 0; k < points; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            drawPointPosition[n] = pointPosition[k];
            drawPointColor[n++] = pointColor[k];
        }
        v.pointMask = mask;
        if (n == 0) return;
        Rl.SetShaderValueV(v.shader, v.uPointPosition, drawPointPosition, UniformType.Vec4, n);
        Rl.SetShaderValueV(v.shader, v.uPointColor, drawPointColor, UniformType.Vec3, n);
    }

    LitVariant Bind(LitKey key)
    {
        var v = Variant(key);
        if (v == bound) return v;
        bound = v;
        if (v.pass != pass)
        {
            v.pass = pass;
            SetSceneUniforms(v);
        }
        return v;
    }

    void SetCulling(bool on)
    {
        if (on == culling) return;
        culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    void Clear(Camera cam, int x, int y, int w, int h)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Rl.ClearBackground(ToRl(RenderSettings.skyHorizonColor));
                break;
            case CameraClearFlags.SolidColor:
                Rl.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: with it off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The gradient at the far plane, where the depth test leaves it only on pixels nothing
    /// covered. Below the horizon the gradient is the horizon colour the view was cleared to,
    /// so only the part of the view that looks above the horizon is drawn.
    /// </summary>
    void DrawSky(Camera cam, int viewWidth, int viewHeight)
    {
        var t = cam.transform;
        float tanY = cam.orthographic ? 0f : cam.halfHeight;
        Vector2 tanHalf = new(tanY * cam.aspect, tanY);
        Vector3 right = t.right, up = t.up, forward = t.forward;
        int corners = SkyAboveHorizon(forward.Y, tanHalf.X * right.Y, tanHalf.Y * up.Y, viewWidth, viewHeight, skyCorners);
        if (corners < 3) return;
        Rl.BeginShaderMode(sky);
        Rl.SetShaderValue(sky, sRight, right, UniformType.Vec3);
        Rl.SetShaderValue(sky, sUp, up, UniformType.Vec3);
        Rl.SetShaderValue(sky, sForward, forward, UniformType.Vec3);
        Rl.SetShaderValue(sky, sTanHalf, tanHalf, UniformType.Vec2);
        Rl.SetShaderValue(sky, sTop, Rgb(RenderSettings.skyTopColor), UniformType.Vec3);
        Rl.SetShaderValue(sky, sHorizon, Rgb(RenderSettings.skyHorizonColor), UniformType.Vec3);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        // A fan over the convex outline, counter-clockwise as the view's square is.
        for (int i = 1; i + 1 < corners; i++)
        {
            Rlgl.Vertex3f(skyCorners[0].X, skyCorners[0].Y, 0f);
            Rlgl.Vertex3f(skyCorners[i].X, skyCorners[i].Y, 0f);
            Rlgl.Vertex3f(skyCorners[i + 1].X, skyCorners[i + 1].Y, 0f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rl.EndShaderMode();
    }

    readonly Vector2[] skyCorners = new Vector2[8];

    /// <summary>Pixels of margin the sky's outline keeps below the horizon: there the gradient is the clear colour, so a wide edge costs little and rounding cannot leave a gap.</summary>
    internal const float SkyMargin = 3f;

    /// <summary>
    /// The outline (counter-clockwise, in the view's -1..1 square) of where a pixel looks
    /// above the horizon: the upward part of its look direction, <c>a + b x + c y</c>, is
    /// above zero, widened by <see cref="SkyMargin"/> pixels. Returns the number of corners
    /// (0 when the whole view looks down).
    /// </summary>
    internal static int SkyAboveHorizon(float a, float b, float c, int viewWidth, int viewHeight, Vector2[] into)
    {
        // The look direction's upward part changes by |b| per unit of x; a pixel is 2 / width units.
        float margin = SkyMargin * (MathF.Abs(b) * 2f / Math.Max(1, viewWidth) + MathF.Abs(c) * 2f / Math.Max(1, viewHeight));
        float shifted = a + margin;
        Span<Vector2> square = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = square[i], q = square[(i + 1) & 3];
            float gp = shifted + b * p.X + c * p.Y, gq = shifted + b * q.X + c * q.Y;
            if (gp >= 0f) into[n++] = p;
            if ((gp >= 0f) != (gq >= 0f))
            {
                float k = gp / (gp - gq);
                into[n++] = p + (q - p) * k;
            }
        }
        return n;
    }

    /// <summary>Every visible blob shadow in one batch: depth tested, not written, darkening by alpha.</summary>
    void DrawShadows(Camera cam, in Frustum frustum)
    {
        var all = BlobShadow.all;
        if (all.Length == 0) return;
        int mask = cam.cullingMask;
        bool any = false;
        for (int i = 0; i < all.Length; i++)
        {
            // A shadow goes with its object: a view that leaves the object out leaves it out too.
            int layer = all[i].gameObject.layer;
            if ((uint)layer > 31 || (mask & (1 << layer)) == 0) continue;
            if (!all[i].TryGetDisc(out var c, out _, out var across, out var along, out float dark)) continue;
            float reach = MathF.Max(across.Length(), along.Length());
            if (!frustum.Sees(c, reach)) continue;
            // Fog hides a far shadow as it hides the ground under it.
            float alpha = dark * FogKeep(Vector3.Distance(eye, c));
            if (alpha <= 0.004f) continue;
            if (!any)
            {
                any = true;
                BeginOverlayQuads(blob.Id, false);
            }
            Rlgl.Color4ub(0, 0, 0, (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));
            TexturedQuad(c, across, along);
            ShadowsDrawn++;
        }
        if (any) EndOverlayQuads();
    }

    /// <summary>One quad of the open batch round <paramref name="c"/>, spanned by ±<paramref name="a"/> and ±<paramref name="b"/>, the texture over it whole.</summary>
    static void TexturedQuad(Vector3 c, Vector3 a, Vector3 b)
    {
        Vector3 p;
        p = c - a - b; Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p.X, p.Y, p.Z);
        p = c - a + b; Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p.X, p.Y, p.Z);
        p = c + a + b; Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(p.X, p.Y, p.Z);
        p = c + a - b; Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// A soft glow at every visible point light, added over the picture: what shows a lamp (a
    /// brake light) now that it no longer tints the big surfaces around it. Depth tested, so a
    /// lamp behind its bike stays hidden; the brighter the light, the larger and stronger.
    /// </summary>
    void DrawHalos(Camera cam, in Frustum frustum, int viewHeight)
    {
        var all = Light.all;
        int mask = cam.cullingMask;
        float pixelsPerUnit = viewHeight * 0.5f / MathF.Max(1e-4f, cam.halfHeight);
        Vector3 right = cam.transform.right, up = cam.transform.up;
        bool any = false;
        for (int i = 0; i < all.Length; i++)
        {
            var l = all[i];
            if (l.type == LightType.Directional || l.intensity <= 0f || !l.isActiveAndEnabled) continue;
            int layer = l.gameObject.layer;
            if ((uint)layer > 31 || (mask & (1 << layer)) == 0) continue;
            Vector3 c = l.transform.position;
            // A spot's reach is far beyond its lamp's size: its glow is sized as a lamp of a few units.
            float reach = l.type == LightType.Spot ? MathF.Min(l.range, SpotGlowReach) : l.range;
            float radius = HaloSize * reach * MathF.Min(MathF.Sqrt(l.intensity), 3f);
            if (!frustum.Sees(c, radius)) continue;
            float dist = Vector3.Distance(eye, c);
            if (radius * pixelsPerUnit < (cam.orthographic ? 1f : dist)) continue;
            float strength = MathF.Min(1f, l.intensity * 0.25f) * HaloStrength * FogKeep(dist);
            if (strength <= 0.004f) continue;
            if (!any)
            {
                any = true;
                BeginOverlayQuads(blob.Id, true);
            }
            var col = l.color;
            Rlgl.Color4ub(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(strength));
            TexturedQuad(c, right * radius, up * radius);
            HalosDrawn++;
        }
        if (any) EndOverlayQuads();
    }

    /// <summary>A halo's radius per unit of light range (at intensity 1), and how strongly a full-intensity one adds its colour.</summary>
    const float HaloSize = 0.07f, HaloStrength = 0.7f;

    /// <summary>The range a spot lamp's glow is sized by.</summary>
    const float SpotGlowReach = 4f;

    /// <summary>How strongly a pool of intensity 1 adds its colour to the ground.</summary>
    const float PoolStrength = 0.5f;

    public int ParticlesDrawn { get; private set; }
    public int SkidPiecesDrawn { get; private set; }
    public int PoolsDrawn { get; private set; }

    /// <summary>
    /// Where a spot light meets the ground, a soft pool of its colour added over the picture:
    /// the cone's width at that distance, stretched along the ground where it comes in low.
    /// </summary>
    void DrawPools(Camera cam, in Frustum frustum)
    {
        var all = Light.all;
        int mask = cam.cullingMask;
        bool any = false;
        for (int i = 0; i < all.Length; i++)
        {
            var l = all[i];
            if (l.type != LightType.Spot || !l.hasPool || l.intensity <= 0f || !l.isActiveAndEnabled) continue;
            int layer = l.gameObject.layer;
            if ((uint)layer > 31 || (mask & (1 << layer)) == 0) continue;
            Vector3 lamp = l.transform.position, c = l.poolCentre, up = l.poolUp;
            Vector3 axis = c - lamp;
            float dist = axis.Length();
            if (dist < 1e-3f || dist > l.range) continue;
            axis /= dist;
            float radius = dist * MathF.Tan(Math.Clamp(l.spotAngle, 1f, 170f) * 0.5f * MathF.PI / 180f);
            // Fades out towards the end of the light's reach.
            float fade = Math.Clamp(1.5f - dist / l.range, 0f, 1f);
            float incidence = MathF.Max(0.3f, MathF.Abs(Vector3.Dot(axis, up)));
            Vector3 along = axis - up * Vector3.Dot(axis, up);
            if (along.LengthSquared() < 1e-6f) along = MathF.Abs(up.Z) < 0.9f ? Vector3.Cross(up, Vector3.UnitZ) : Vector3.UnitX;
            along = Vector3.Normalize(along);
            Vector3 across = Vector3.Normalize(Vector3.Cross(up, along));
            float stretch = MathF.Min(1f / incidence, 3f);
            if (!frustum.Sees(c, radius * stretch)) continue;
            float strength = MathF.Min(1f, l.intensity * PoolStrength) * fade * FogKeep(Vector3.Distance(eye, c));
            if (strength <= 0.004f) continue;
            if (!any)
            {
                any = true;
                BeginOverlayQuads(blob.Id, true);
            }
            var col = l.color;
            Rlgl.Color4ub(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(strength));
            // Lifted with its size: a flat pool over a cambered road would sink into it at the edges.
            TexturedQuad(c + up * (0.05f + 0.025f * radius), across * radius, along * (radius * stretch));
            PoolsDrawn++;
        }
        if (any) EndOverlayQuads();
    }

    /// <summary>Every skid mark piece still showing, dark by its age, depth tested and not written.</summary>
    void DrawSkids(Camera cam)
    {
        var marks = SkidMarks.all;
        bool any = false;
        float far = cam.farClipPlane;
        for (int m = 0; m < marks.Length; m++)
        {
            var sk = marks[m];
            if (!sk.isActiveAndEnabled) continue;
            var pieces = sk.allPieces;
            for (int i = 0; i < pieces.Length; i++)
            {
                ref readonly var p = ref pieces[i];
                float dark = sk.Darkness(p);
                if (dark <= 0.01f) continue;
                float d = Vector3.Distance(eye, p.a);
                // Thin strips further off than this are under a pixel wide.
                if (d > MathF.Min(far, SkidReach)) continue;
                float alpha = dark * SkidDarkness * FogKeep(d);
                if (alpha <= 0.004f) continue;
                if (!any)
                {
                    any = true;
                    BeginOverlayQuads(white.Id, false);
                }
                Rlgl.Color4ub(12, 12, 12, ToByte(alpha));
                Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p.a.X, p.a.Y, p.a.Z);
                Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p.d.X, p.d.Y, p.d.Z);
                Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(p.c.X, p.c.Y, p.c.Z);
                Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(p.b.X, p.b.Y, p.b.Z);
                SkidPiecesDrawn++;
            }
        }
        if (any) EndOverlayQuads();
    }

    const float SkidReach = 120f, SkidDarkness = 0.7f;

    /// <summary>
    /// Every live particle as a soft disc facing the camera, the covering ones first, then the
    /// ones that add light; depth tested against the scene, not written, so they overlap freely.
    /// </summary>
    void DrawParticles(Camera cam, in Frustum frustum, bool additive)
    {
        var all = ParticleSystem.all;
        int mask = cam.cullingMask;
        Vector3 right = cam.transform.right, up = cam.transform.up;
        bool any = false;
        for (int i = 0; i < all.Length; i++)
        {
            var ps = all[i];
            if (ps.additive != additive || ps.particleCount == 0 || !ps.isActiveAndEnabled) continue;
            int layer = ps.gameObject.layer;
            if ((uint)layer > 31 || (mask & (1 << layer)) == 0) continue;
            var live = ps.liveParticles;
            for (int k = 0; k < live.Length; k++)
            {
                ps.Look(live[k], out Vector3 at, out float size, out Color col);
                if (size <= 0f || col.a <= 0.004f) continue;
                if (!frustum.Sees(at, size)) continue;
                float keep = FogKeep(Vector3.Distance(eye, at));
                if (!any)
                {
                    any = true;
                    BeginOverlayQuads(blob.Id, additive);
                }
                Rlgl.Color4ub(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(col.a * keep));
                TexturedQuad(at, right * size, up * size);
                ParticlesDrawn++;
            }
        }
        if (any) EndOverlayQuads();
    }

    /// <summary>
    /// Starts a batch of textured quads drawn over the scene: depth tested but not written, both
    /// faces, blended by alpha or (for light) added. Passes that follow one another share the
    /// state until <see cref="CloseOverlay"/>: the software rasteriser pays for every flush and
    /// state change, and a pass on the same texture and blend joins the one before.
    /// </summary>
    void BeginOverlayQuads(uint texture, bool additive)
    {
        if (!overlayOpen)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            SetCulling(false);
            overlayOpen = true;
            overlayAdditive = false;
        }
        if (additive != overlayAdditive)
        {
            // Changing the blend draws what is queued first.
            if (additive) Rl.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            else Rl.EndBlendMode();
            overlayAdditive = additive;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
    }

    /// <summary>Ends one pass of <see cref="BeginOverlayQuads"/>; the state stays for the next.</summary>
    static void EndOverlayQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws the queued overlay quads and puts the state back.</summary>
    void CloseOverlay()
    {
        if (!overlayOpen) return;
        Rlgl.DrawRenderBatchActive();
        if (overlayAdditive) Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
        SetCulling(true);
        overlayOpen = overlayAdditive = false;
    }

    bool overlayOpen, overlayAdditive;

    /// <summary>The share of a surface's colour that the scene's fog leaves at a distance (as the shader works it out).</summary>
    float FogKeep(float dist)
    {
        float keep = fogMode switch
        {
            1 => (fogParams.Z - dist) / MathF.Max(fogParams.Z - fogParams.Y, 1e-4f),
            2 => MathF.Exp(-fogParams.X * dist),
            3 => MathF.Exp(-fogParams.X * fogParams.X * dist * dist),
            _ => 1f,
        };
        return Math.Clamp(keep, 0f, 1f);
    }

    /// <summary>Lights and fog for this pass, read once; each variant takes them when first bound in the pass.</summary>
    void GatherScene()
    {
        dirs = points = 0;
        foreach (var l in Light.all)
        {
            if (!l.isActiveAndEnabled || l.intensity <= 0f) continue;
            Vector3 col = Rgb(l.color) * l.intensity;
            if (l.type == LightType.Directional)
            {
                if (dirs == Shaders.MaxDirectional) continue;
                dirDirection[dirs] = l.transform.forward;
                dirColor[dirs++] = col;
                continue;
            }
            // A spot's light on the ground is its pool; it shades nothing else.
            if (l.type == LightType.Spot) continue;
            // Point lights: keep those whose reach comes nearest the camera.
            Vector3 p = l.transform.position;
            float rank = Vector3.Distance(p, eye) - l.range;
            int slot = points < Shaders.MaxPoint ? points++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < points; k++) if (pointRank[k] > pointRank[worst]) worst = k;
                if (pointRank[worst] <= rank) continue;
                slot = worst;
            }
            pointRank[slot] = rank;
            pointPosition[slot] = new Vector4(p, MathF.Max(l.range, 1e-3f));
            pointColor[slot] = col;
        }
        ambient = Rgb(RenderSettings.ambientLight);
        fogMode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        fogColor = Rgb(RenderSettings.fogColor);
        fogParams = new Vector3(RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
    }

    /// <summary>A map's pass: no fog, and the ambient raised so surfaces keep the colours a map reads by, at night too.</summary>
    void Unfog()
    {
        fogMode = 0;
        ambient = Vector3.Max(ambient, new Vector3(MapAmbient));
    }

    const float MapAmbient = 0.75f;

    void SetSceneUniforms(LitVariant v)
    {
        var s = v.shader;
        if (dirs > 0 && v.uDirDirection >= 0)
        {
            Rl.SetShaderValueV(s, v.uDirDirection, dirDirection, UniformType.Vec3, dirs);
            Rl.SetShaderValueV(s, v.uDirColor, dirColor, UniformType.Vec3, dirs);
        }
        // Point lights go in per draw (LoadPoints): each draw has its own set.
        v.pointMask = -1;
        Rl.SetShaderValue(s, v.uAmbient, ambient, UniformType.Vec3);
        Rl.SetShaderValue(s, v.uViewPosition, eye, UniformType.Vec3);
        Rl.SetShaderValue(s, v.uFogColor, fogColor, UniformType.Vec3);
        Rl.SetShaderValue(s, v.uFogParams, fogParams, UniformType.Vec3);
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    public static RlColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var v in variants)
            if (v != null) Rl.UnloadShader(v.shader);
        Rl.UnloadShader(sky);
        Rl.UnloadTexture(blob);
    }

    /// <summary>The view volume in the camera's own (left-handed) axes, for sphere tests.</summary>
    readonly struct Frustum
    {
        readonly Vector3 eye;
        readonly Quaternion inverse;
        readonly float near, far, tanX, tanY, secX, secY;
        readonly bool ortho;

        public Frustum(Camera cam, Vector3 eye, Quaternion rotation)
        {
            this.eye = eye;
            inverse = Quaternion.Inverse(rotation);
            (near, far) = GlMath.ClipPlanes(cam.nearClipPlane, cam.farClipPlane);
            ortho = cam.orthographic;
            tanY = cam.halfHeight;
            tanX = tanY * cam.aspect;
            secX = MathF.Sqrt(1f + tanX * tanX);
            secY = MathF.Sqrt(1f + tanY * tanY);
        }

        public bool Sees(Vector3 centre, float radius)
        {
            Vector3 c = Vector3.Transform(centre - eye, inverse);
            if (c.Z + radius < near || c.Z - radius > far) return false;
            if (ortho) return MathF.Abs(c.X) - radius <= tanX && MathF.Abs(c.Y) - radius <= tanY;
            // Distance outside each side plane, e.g. (|x| - z tan) / sqrt(1 + tan²).
            return (MathF.Abs(c.X) - c.Z * tanX) / secX <= radius && (MathF.Abs(c.Y) - c.Z * tanY) / secY <= radius;
        }
    }
}

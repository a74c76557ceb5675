using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// Draws the engine's cameras: render-texture cameras first, then screen cameras, each by depth.
/// One lit shader for every mesh; a gradient sky or a solid clear per camera.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuResources gpu;
    readonly RlShader lit, sky;
    RlMaterial material;
    readonly RlTexture white;

    readonly int uEmission, uLit, uUv, uAmbient, uDirCount, uDirDirection, uDirColor, uPointCount, uPointPosition, uPointColor, uViewPosition, uFogMode, uFogColor, uFogParams;
    readonly int sViewport, sRight, sUp, sForward, sTanHalf, sTop, sHorizon;

    // Per frame, indexed like MeshRenderer.all: world matrix and bounding sphere (w < 0: not drawn).
    Matrix4x4[] world = new Matrix4x4[256];
    Vector4[] spheres = new Vector4[256];

    readonly Vector3[] dirDirection = new Vector3[Shaders.MaxDirectional], dirColor = new Vector3[Shaders.MaxDirectional];
    readonly Vector4[] pointPosition = new Vector4[Shaders.MaxPoint];
    readonly Vector3[] pointColor = new Vector3[Shaders.MaxPoint];
    readonly float[] pointRank = new float[Shaders.MaxPoint];

    struct Blended
    {
        public int renderer, submesh;
        public float distance;
    }

    sealed class FarthestFirst : IComparer<Blended>
    {
        public int Compare(Blended a, Blended b) => b.distance.CompareTo(a.distance);
    }

    static readonly FarthestFirst farthestFirst = new();
    Blended[] blended = new Blended[64];
    int blendedCount;

    readonly List<Camera> screenCameras = new();

    /// <summary>Draw calls and triangles of the last frame, for the frame-time log.</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        lit = Rl.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Rl.IsShaderValid(lit) || !Rl.IsShaderValid(sky)) Log.Error("renderer: a shader did not compile; drawing with defaults");
        material = Rl.LoadMaterialDefault();
        material.Shader = lit;
        white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

        uEmission = Rl.GetShaderLocation(lit, "emission");
        uLit = Rl.GetShaderLocation(lit, "lit");
        uUv = Rl.GetShaderLocation(lit, "uvTransform");
        uAmbient = Rl.GetShaderLocation(lit, "ambient");
        uDirCount = Rl.GetShaderLocation(lit, "dirCount");
        uDirDirection = Rl.GetShaderLocation(lit, "dirDirection");
        uDirColor = Rl.GetShaderLocation(lit, "dirColor");
        uPointCount = Rl.GetShaderLocation(lit, "pointCount");
        uPointPosition = Rl.GetShaderLocation(lit, "pointPosition");
        uPointColor = Rl.GetShaderLocation(lit, "pointColor");
        uViewPosition = Rl.GetShaderLocation(lit, "viewPosition");
        uFogMode = Rl.GetShaderLocation(lit, "fogMode");
        uFogColor = Rl.GetShaderLocation(lit, "fogColor");
        uFogParams = Rl.GetShaderLocation(lit, "fogParams");

        sViewport = Rl.GetShaderLocation(sky, "viewport");
        sRight = Rl.GetShaderLocation(sky, "camRight");
        sUp = Rl.GetShaderLocation(sky, "camUp");
        sForward = Rl.GetShaderLocation(sky, "camForward");
        sTanHalf = Rl.GetShaderLocation(sky, "tanHalf");
        sTop = Rl.GetShaderLocation(sky, "skyTop");
        sHorizon = Rl.GetShaderLocation(sky, "skyHorizon");
    }

    /// <summary>World matrices and bounds of every drawable renderer, once per frame for all cameras.</summary>
    public void PrepareFrame()
    {
        gpu.BeginFrame();
        DrawCalls = 0;
        Triangles = 0;
        var all = MeshRenderer.all;
        if (world.Length < all.Length)
        {
            int n = Math.Max(all.Length, world.Length * 2);
            world = new Matrix4x4[n];
            spheres = new Vector4[n];
        }
        for (int i = 0; i < all.Length; i++)
        {
            var r = all[i];
            var mesh = r.isDrawable ? r.meshFilter?.sharedMesh : null;
            if (mesh == null || mesh.vertexCount == 0)
            {
                spheres[i].W = -1f;
                continue;
            }
            ref var m = ref world[i];
            m = r.transform.localToWorldMatrix;
            var b = mesh.bounds;
            Vector3 c = Vector3.Transform(b.center, m);
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            spheres[i] = new Vector4(c, b.extents.Length() * scale);
        }
    }

    /// <summary>Cameras that draw into render textures, each into its own target.</summary>
    public void RenderTextureCameras()
    {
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
            var rt = gpu.Target(cam.targetTexture);
            Rl.BeginTextureMode(rt);
            Render(cam, cam.targetTexture.width, cam.targetTexture.height);
            Rl.EndTextureMode();
        }
    }

    /// <summary>Screen cameras into the window (inside BeginDrawing); false when there are none.</summary>
    public bool RenderScreenCameras(int width, int height)
    {
        for (int i = 0; i < screenCameras.Count; i++) Render(screenCameras[i], width, height);
        return screenCameras.Count > 0;
    }

    void Render(Camera cam, int targetWidth, int targetHeight)
    {
        var pr = cam.pixelRect;
        int x = (int)MathF.Round(pr.x), y = (int)MathF.Round(pr.y);
        int w = (int)MathF.Round(pr.xMax) - x, h = (int)MathF.Round(pr.yMax) - y;
        if (w <= 0 || h <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Clear(cam, x, y, w, h);

        var t = cam.transform;
        Vector3 eye = t.position;
        Quaternion rot = t.rotation;
        var view = GlMath.View(eye, rot);
        var proj = GlMath.Projection(cam);
        Rl.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlMath.ForRaylib(proj));
        Rlgl.SetMatrixModelView(GlMath.ForRaylib(view));
        SetSceneUniforms(eye);

        var frustum = new Frustum(cam, eye, rot);
        var all = MeshRenderer.all;
        int mask = cam.cullingMask;
        blendedCount = 0;
        for (int i = 0; i < all.Length; i++)
        {
            Vector4 s = spheres[i];
            if (s.W < 0f) continue;
            var r = all[i];
            int layer = r.gameObject.layer;
            if ((uint)layer > 31 || (mask & (1 << layer)) == 0) continue;
            if (!frustum.Sees(new Vector3(s.X, s.Y, s.Z), s.W)) continue;
            var g = gpu.Mesh(r.meshFilter!.sharedMesh!);
            if (g == null) continue;
            for (int sm = 0; sm < g.parts.Length; sm++)
            {
                var mat = r.GetSharedMaterial(sm);
                if (mat is { renderMode: RenderMode.Transparent })
                {
                    if (blendedCount == blended.Length) Array.Resize(ref blended, blended.Length * 2);
                    blended[blendedCount++] = new Blended { renderer = i, submesh = sm, distance = Vector3.DistanceSquared(eye, new Vector3(s.X, s.Y, s.Z)) };
                    continue;
                }
                Draw(g.parts[sm], mat, world[i]);
            }
        }

        if (blendedCount > 0)
        {
            Array.Sort(blended, 0, blendedCount, farthestFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int k = 0; k < blendedCount; k++)
            {
                var item = blended[k];
                var r = all[item.renderer];
                var g = gpu.Mesh(r.meshFilter!.sharedMesh!);
                if (g != null) Draw(g.parts[item.submesh], r.GetSharedMaterial(item.submesh), world[item.renderer]);
            }
            Rlgl.EnableDepthMask();
        }

        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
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
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(cam, x, y, w, h);
    }

    void DrawSky(Camera cam, int x, int y, int w, int h)
    {
        var t = cam.transform;
        float tanY = cam.orthographic ? 0f : MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        Rl.BeginShaderMode(sky);
        Rl.SetShaderValue(sky, sViewport, new Vector4(x, y, w, h), UniformType.Vec4);
        Rl.SetShaderValue(sky, sRight, t.right, UniformType.Vec3);
        Rl.SetShaderValue(sky, sUp, t.up, UniformType.Vec3);
        Rl.SetShaderValue(sky, sForward, t.forward, UniformType.Vec3);
        Rl.SetShaderValue(sky, sTanHalf, new Vector2(tanY * cam.aspect, tanY), UniformType.Vec2);
        Rl.SetShaderValue(sky, sTop, Rgb(RenderSettings.skyTopColor), UniformType.Vec3);
        Rl.SetShaderValue(sky, sHorizon, Rgb(RenderSettings.skyHorizonColor), UniformType.Vec3);

        // A quad over the whole viewport in clip space.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rl.EndShaderMode();
    }

    void SetSceneUniforms(Vector3 eye)
    {
        int dirs = 0, points = 0;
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
        Rl.SetShaderValue(lit, uDirCount, dirs, UniformType.Int);
        if (dirs > 0)
        {
            Rl.SetShaderValueV(lit, uDirDirection, dirDirection, UniformType.Vec3, dirs);
            Rl.SetShaderValueV(lit, uDirColor, dirColor, UniformType.Vec3, dirs);
        }
        Rl.SetShaderValue(lit, uPointCount, points, UniformType.Int);
        if (points > 0)
        {
            Rl.SetShaderValueV(lit, uPointPosition, pointPosition, UniformType.Vec4, points);
            Rl.SetShaderValueV(lit, uPointColor, pointColor, UniformType.Vec3, points);
        }
        Rl.SetShaderValue(lit, uAmbient, Rgb(RenderSettings.ambientLight), UniformType.Vec3);
        Rl.SetShaderValue(lit, uViewPosition, eye, UniformType.Vec3);
        int fogMode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        Rl.SetShaderValue(lit, uFogMode, fogMode, UniformType.Int);
        Rl.SetShaderValue(lit, uFogColor, Rgb(RenderSettings.fogColor), UniformType.Vec3);
        Rl.SetShaderValue(lit, uFogParams, new Vector3(RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance), UniformType.Vec3);
    }

    void Draw(Raylib_cs.Mesh[] parts, Material? mat, in Matrix4x4 model)
    {
        if (parts.Length == 0) return;
        Color color = mat?.color ?? Color.white;
        RlTexture tex = white;
        Vector4 uv = new(1f, 1f, 0f, 0f);
        if (mat != null)
        {
            uv = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            if (mat.mainTexture != null)
            {
                var t = gpu.Any(mat.mainTexture, out bool bottomUp);
                if (t.Id != 0) tex = t;
                // Render targets are stored bottom row first: undo the shader's flip.
                if (bottomUp) uv = new Vector4(uv.X, -uv.Y, uv.Z, 1f - uv.W);
            }
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        Rl.SetShaderValue(lit, uEmission, mat != null ? Rgb(mat.emissionColor) : Vector3.Zero, UniformType.Vec3);
        Rl.SetShaderValue(lit, uLit, mat is { renderMode: RenderMode.Unlit } ? 0 : 1, UniformType.Int);
        Rl.SetShaderValue(lit, uUv, uv, UniformType.Vec4);
        bool twoSided = mat is { doubleSided: true };
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var m = GlMath.ForRaylib(model);
        for (int i = 0; i < parts.Length; i++)
        {
            Rl.DrawMesh(parts[i], material, m);
            DrawCalls++;
            Triangles += parts[i].TriangleCount;
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    public static RlColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Rl.UnloadShader(lit);
        Rl.UnloadShader(sky);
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
            tanY = ortho ? cam.orthographicSize : MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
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

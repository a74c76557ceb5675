using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using ConfigFlags = Raylib_cs.ConfigFlags;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// A window and the renderer inside the calling process, for benchmarks and display tests that
/// need to time or inspect single frames. A frame is the desktop host's: engine frame, render
/// textures, screen cameras, widgets, present, end of frame. No input, no sound.
/// </summary>
internal sealed class RenderSession : IDisposable, IFrameHost
{
    public readonly GpuResources gpu;
    public readonly SceneRenderer scene;
    public readonly UiPainter ui;
    public int width { get; }
    public int height { get; }
    bool open;

    RenderSession(int width, int height, bool hidden)
    {
        this.width = width;
        this.height = height;
        Platform.NativeHeap.KeepFreedMemory();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (hidden) Rl.SetConfigFlags(ConfigFlags.HiddenWindow);
        Rl.InitWindow(width, height, "MotoCircuit");
        open = true;
        Rl.SetTargetFPS(0);
        gpu = new GpuResources();
        scene = new SceneRenderer(gpu);
        ui = new UiPainter(gpu);
    }

    /// <summary>Opens a window (hidden for tests); null (with a reason) when there is no display to open it on.</summary>
    public static RenderSession? Open(int width, int height, bool hidden, out string? reason)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not { Length: > 0 })
        {
            reason = "no display (run under xvfb-run)";
            return null;
        }
        reason = null;
        return new RenderSession(width, height, hidden);
    }

    /// <summary>A fresh engine holding only the scene <paramref name="build"/> makes.</summary>
    public void Load(string name, Action build)
    {
        EngineLoop.Reset();
        Screen.SetSize(width, height);
        SceneManager.Register(name, 9000, build);
        EngineLoop.LoadSceneNow(name);
        gpu.OnSceneLoaded();
    }

    /// <summary>A fresh engine that loads <paramref name="scene"/> from the scenes <paramref name="register"/> registers, as the game does.</summary>
    public void LoadRegistered(string scene, Action register)
    {
        EngineLoop.Reset();
        Screen.SetSize(width, height);
        register();
        EngineLoop.LoadSceneNow(scene);
        gpu.OnSceneLoaded();
    }

    /// <summary>Engine frames only, nothing drawn: gets a scene to the moment worth drawing without paying for pictures.</summary>
    public void Advance(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0f; t < seconds; t += dt)
        {
            Screen.SetSize(width, height);
            EngineLoop.RunFrame(dt, Silent.Instance);
        }
    }

    /// <summary>No picture and no sound: frames that only move the game on.</summary>
    sealed class Silent : IFrameHost
    {
        public static readonly Silent Instance = new();
        public void Present() { }
        public void Audio(float unscaledDelta) { }
    }

    /// <summary>One whole frame of <paramref name="dt"/> seconds; <paramref name="beforePresent"/> runs with the picture complete (screenshots).</summary>
    public void Frame(float dt = 1f / 60f, Action? beforePresent = null)
    {
        Screen.SetSize(width, height);
        this.beforePresent = beforePresent;
        EngineLoop.RunFrame(dt, this);
        this.beforePresent = null;
    }

    Action? beforePresent;

    void IFrameHost.Present()
    {
        scene.PrepareFrame();
        scene.RenderTextureCameras();
        Rl.BeginDrawing();
        // As the game's window does: a covered screen skips the clears and the 3D view.
        if (!ui.Prepare())
        {
            Rl.ClearBackground(new RlColor(0, 0, 0, 255));
            scene.RenderScreenCameras(width, height);
        }
        ui.Draw();
        if (beforePresent != null)
        {
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }
        Rl.EndDrawing();
    }

    // A picture only: the render benchmarks measure no sound.
    void IFrameHost.Audio(float unscaledDelta) { }

    /// <summary>
    /// A frame of nothing but the recorded draws: clear, the same meshes, shaders, textures and
    /// matrices, present. The floor under what the renderer adds (culling, sorting, sky, shadows,
    /// mini-map, widgets).
    /// </summary>
    public unsafe void DrawBare(List<SceneRenderer.RecordedDraw> draws, Matrix4x4 view, Matrix4x4 projection)
    {
        if (bare.Maps == null) bare = Rl.LoadMaterialDefault();
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(150, 190, 230, 255));
        Rl.BeginMode3D(new Raylib_cs.Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, Raylib_cs.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        foreach (var d in draws)
        {
            bare.Shader = d.shader;
            bare.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture = d.texture;
            bare.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = d.color;
            Rl.DrawMesh(d.mesh, bare, d.model);
        }
        Rl.EndMode3D();
        Rl.EndDrawing();
    }

    Raylib_cs.Material bare;

    /// <summary>Milliseconds of each of <paramref name="frames"/> frames (sorted unless asked not to), and the bytes this thread allocated while they ran.</summary>
    public static double[] TimeFrames(int frames, Action frame, out long allocated, bool sorted = true)
    {
        var ms = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (sorted) Array.Sort(ms);
        return ms;
    }

    /// <summary>The frame as drawn so far, as (r, g, b) rows top row first; call inside <see cref="Frame"/>'s hook.</summary>
    public static Color32[] ReadScreen(out int w, out int h)
    {
        var img = Rl.LoadImageFromScreen();
        w = img.Width;
        h = img.Height;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Rl.GetImageColor(img, x, y);
                pixels[y * w + x] = new Color32(c.R, c.G, c.B, 255);
            }
        Rl.UnloadImage(img);
        return pixels;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        ui.Dispose();
        scene.Dispose();
        gpu.Dispose();
        EngineLoop.Reset();
        Rl.CloseWindow();
    }
}

using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using TextureFilter = Raylib_cs.TextureFilter;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, made once per object and again when its version
/// changes. Entries not used for a while, or left behind by a scene load, are freed.
/// </summary>
internal sealed unsafe partial class GpuResources : IDisposable
{
    // raylib meshes index with 16 bits: bigger submeshes go up in pieces.
    const int MaxChunkVertices = 65535;
    const int EvictAfterFrames = 600;
    int sweep;

    /// <summary>Whether a mesh is on the GPU now (for tests of what is kept).</summary>
    internal bool Holds(Mesh mesh) => meshes.ContainsKey(mesh);

    internal sealed class GpuMesh
    {
        public int version;
        public int lastUsed;
        /// <summary>The stale sweep that last found a live renderer showing this mesh.</summary>
        public int referenced;
        /// <summary>Uploaded pieces per submesh.</summary>
        public RlMesh[][] parts = [];
    }

    sealed class GpuTexture
    {
        public int version;
        public int lastUsed;
        /// <summary>With mip levels; not uploaded (id 0) until asked for.</summary>
        public RlTexture texture;
        /// <summary>Without mip levels (see <see cref="Flat"/>); id 0 until asked for.</summary>
        public RlTexture flat;
        /// <summary>The clear middle of the picture (see <see cref="ClearMiddle"/>); empty when it has none.</summary>
        public Rect hole;
    }

    /// <summary>
    /// Two targets per render texture: a camera draws into one while the frame shows the other,
    /// drawn the frame before. Reading a target in the frame that draws it would make the
    /// software rasteriser finish it first and stall the whole frame behind it.
    /// </summary>
    sealed class GpuTarget
    {
        public int lastUsed;
        public RlRenderTexture front, back;
        public int drawnFrame = -1;
        public int draws;
        /// <summary>A plain texture holding the picture of a camera that drew once (id 0 when none).</summary>
        public RlTexture still;
    }

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, GpuTarget> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<object> evict = new(256);

    // Upload scratch, kept between uploads.
    int[] remap = [];
    readonly List<int> chunkVertices = new();
    readonly List<int> chunkIndices = new();
    readonly List<RlMesh> pieces = new();

    int frame;
    bool sweepAfterLoad;

    /// <summary>
    /// The window game: at the first frame after each scene load, and again a while later once
    /// its pictures, meshes and shaders are up, the garbage is collected and the free memory of
    /// both heaps handed back. A race allocates nothing, so without this nothing would collect it
    /// while the race runs.
    /// </summary>
    public bool settleAfterLoad;

    /// <summary>Frames after a scene load before it is settled: the first frames upload and compile what the scene shows.</summary>
    internal const int SettleFrames = 120;
    int settleAt = -1;

    /// <summary>How many times memory was settled after a load (for tests).</summary>
    internal int Settled { get; private set; }

    /// <summary>How many times a load's garbage was collected at its first frame (for tests).</summary>
    internal int LoadCollections { get; private set; }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>Called once per rendered frame before any drawing.</summary>
    public void BeginFrame()
    {
        frame++;
        if (sweepAfterLoad)
        {
            sweepAfterLoad = false;
            SweepUnreferenced();
            if (settleAfterLoad)
            {
                // What the load dropped goes before the first frames compile and upload, which is
                // when the C heap grows most, so the two no longer stack. Not compacted: copying
                // the survivors would itself need their size again; the settle compacts later.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
                Platform.NativeHeap.GiveBackFree();
                LoadCollections++;
                settleAt = frame + SettleFrames;
            }
        }
        if (frame % 120 == 0) SweepStale();
        if (frame == settleAt) Settle();
    }

    void Settle()
    {
        settleAt = -1;
        // The big arrays a load dropped sit in the large-object heap, which is not compacted by default;
        // an aggressive collection also hands back the emptied regions (a forced one kept about 4 MB of them).
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Platform.NativeHeap.GiveBackFree();
        Settled++;
    }

    /// <summary>A scene was loaded: what the new scene does not use goes at the next frame.</summary>
    public void OnSceneLoaded() => sweepAfterLoad = true;

    public GpuMesh? Mesh(Mesh mesh)
    {
        if (mesh.vertexCount == 0) return null;
        if (!meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { version = mesh.version - 1 };
            meshes[mesh] = g;
        }
        if (g.version != mesh.version)
        {
            Free(g);
            Upload(mesh, g);
            g.version = mesh.version;
        }
        g.lastUsed = frame;
        return g;
    }

    public RlTexture Texture(Texture2D tex)
    {
        var g = Entry(tex);
        if (g == null) return default;
        if (g.texture.Id == 0)
        {
            // Filtered pictures go up with their mip levels made here: the driver's own mipmap
            // generation costs a software renderer 80-130 ms the first time each kind of size meets it.
            int levels = 1;
            var data = tex.pixels;
            if (tex.filterMode != FilterMode.Point)
            {
                levels = MipChain(tex.pixels, tex.width, tex.height, ref mipScratch);
                data = mipScratch;
            }
            g.texture = Load(data, tex.width, tex.height, levels);
            // Small pictures reuse the scratch; a big one's is not kept.
            if (mipScratch.Length > KeptMipScratch) mipScratch = [];
            Rl.SetTextureFilter(g.texture, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Trilinear);
        }
        return g.texture;
    }

    /// <summary>
    /// A picture without mip levels, sampled bilinearly (or by nearest texel for point pictures),
    /// for drawing at its own size or larger: there GL samples only the top level anyway, and the
    /// software rasteriser shades a picture without mip levels at about four fifths of the cost.
    /// Point pictures have none to begin with.
    /// </summary>
    public RlTexture Flat(Texture2D tex)
    {
        if (tex.filterMode == FilterMode.Point) return Texture(tex);
        var g = Entry(tex);
        if (g == null) return default;
        if (g.flat.Id == 0)
        {
            g.flat = Load(tex.pixels, tex.width, tex.height, 1);
            Rl.SetTextureFilter(g.flat, TextureFilter.Bilinear);
        }
        return g.flat;
    }

    /// <summary>Counts a picture as in use this frame without uploading anything new.</summary>
    public void Keep(Texture2D tex) => Entry(tex);

    /// <summary>The entry of a picture, its uploads brought up to its version; null when it has no pixels.</summary>
    GpuTexture? Entry(Texture2D tex)
    {
        // Asked without painting: a picture that let its pixels go keeps its uploads.
        if (!tex.hasPixels) return null;
        if (!textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture { version = tex.version, hole = FindClearMiddle(tex) };
            textures[tex] = g;
        }
        else if (g.version != tex.version)
        {
            fixed (Color32* p = tex.pixels)
            {
                if (g.texture.Id != 0)
                {
                    Rl.UpdateTexture(g.texture, p);
                    Finish(ref g.texture, tex.filterMode);
                }
                if (g.flat.Id != 0) Rl.UpdateTexture(g.flat, p);
            }
            g.version = tex.version;
            g.hole = FindClearMiddle(tex);
        }
        g.lastUsed = frame;
        return g;
    }

    static RlTexture Load(Color32[] data, int width, int height, int levels)
    {
        fixed (Color32* p = data)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Rl.LoadTextureFromImage(img);
        }
    }

    /// <summary>
    /// The rectangle in the middle of a picture where it is wholly clear, in 0..1 picture space
    /// with the origin at the bottom left (empty when there is none worth skipping): a widget
    /// showing a frame-like picture (an edge glow) need not blend the pixels it leaves untouched.
    /// </summary>
    public Rect ClearMiddle(Texture2D tex) => textures.TryGetValue(tex, out var g) && g.version == tex.version ? g.hole : default;

    /// <summary>Texels kept between a clear middle and anything drawn, for the filters' reach (one mip level down included).</summary>
    const int HoleMargin = 2;

    internal static Rect FindClearMiddle(Texture2D tex)
    {
        int w = tex.width, h = tex.height;
        var px = tex.pixels;
        if (w < 16 || h < 16 || px.Length < w * h) return default;
        int cx = w / 2, cy = h / 2;
        if (px[cy * w + cx].a != 0) return default;
        // The clear run through the centre, across and down; then shrunk until every texel in it is clear.
        int x0 = cx, x1 = cx, y0 = cy, y1 = cy;
        while (x0 > 0 && px[cy * w + x0 - 1].a == 0) x0--;
        while (x1 < w - 1 && px[cy * w + x1 + 1].a == 0) x1++;
        while (y0 > 0 && px[(y0 - 1) * w + cx].a == 0) y0--;
        while (y1 < h - 1 && px[(y1 + 1) * w + cx].a == 0) y1++;
        x0 += HoleMargin;
        x1 -= HoleMargin;
        y0 += HoleMargin;
        y1 -= HoleMargin;
        for (int tries = 0; tries < 8 && x1 > x0 && y1 > y0; tries++)
        {
            if (AllClear(px, w, x0, x1, y0, y1))
            {
                // Worth four draws instead of one only when a good part of the picture is skipped.
                if ((x1 - x0 + 1) * (y1 - y0 + 1) * 4 < w * h) return default;
                // Pixel rows run top first; picture space has v up.
                return Rect.MinMaxRect((float)x0 / w, 1f - (float)(y1 + 1) / h, (float)(x1 + 1) / w, 1f - (float)y0 / h);
            }
            int sx = Math.Max(1, (x1 - x0) / 10), sy = Math.Max(1, (y1 - y0) / 10);
            x0 += sx;
            x1 -= sx;
            y0 += sy;
            y1 -= sy;
        }
        return default;
    }

    static bool AllClear(Color32[] px, int w, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (px[y * w + x].a != 0) return false;
        return true;
    }

    Color32[] mipScratch = [];
    const int KeptMipScratch = 512 * 512 * 4 / 3 + 16;

    /// <summary>
    /// Writes a picture and each of its mip levels after it into <paramref name="chain"/> (grown as
    /// needed), the way a texture upload reads them: every level half the last (at least 1), down
    /// to 1x1, each texel the mean of the 2x2 it covers (an odd last row or column is left out).
    /// Returns the number of levels.
    /// </summary>
    internal static int MipChain(Color32[] pixels, int width, int height, ref Color32[] chain)
    {
        int levels = 1, total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        if (chain.Length < total) chain = new Color32[total];
        Array.Copy(pixels, chain, width * height);
        int src = 0, dst = width * height, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    Color32 a = chain[src + y0 * sw + x0], b = chain[src + y0 * sw + x1], c = chain[src + y1 * sw + x0], d = chain[src + y1 * sw + x1];
                    chain[dst + y * dw + x] = new Color32((byte)((a.r + b.r + c.r + d.r + 2) >> 2), (byte)((a.g + b.g + c.g + d.g + 2) >> 2),
                        (byte)((a.b + b.b + c.b + d.b + 2) >> 2), (byte)((a.a + b.a + c.a + d.a + 2) >> 2));
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return levels;
    }

    static void Finish(ref RlTexture t, FilterMode mode)
    {
        if (mode == FilterMode.Point)
        {
            Rl.SetTextureFilter(t, TextureFilter.Point);
            return;
        }
        // Mipmaps keep distant road and grass textures from shimmering.
        Rl.GenTextureMipmaps(ref t);
        Rl.SetTextureFilter(t, TextureFilter.Trilinear);
    }

    GpuTarget TargetOf(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var g))
        {
            g = new GpuTarget { front = NewTarget(rt), back = NewTarget(rt) };
            targets[rt] = g;
        }
        g.lastUsed = frame;
        return g;
    }

    static RlRenderTexture NewTarget(RenderTexture rt)
    {
        var t = Rl.LoadRenderTexture(rt.width, rt.height);
        Rl.SetTextureFilter(t.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return t;
    }

    /// <summary>Whether a render texture last drawn at least <paramref name="every"/> frames ago (or never) should be drawn this frame.</summary>
    public bool Due(RenderTexture rt, int every)
    {
        var g = TargetOf(rt);
        return g.draws == 0 || g.drawnFrame == frame || frame - g.drawnFrame >= every;
    }

    /// <summary>Whether a render texture holds a picture (it was drawn and not let go since); does not count as a use.</summary>
    public bool HasPicture(RenderTexture rt) => targets.TryGetValue(rt, out var g) && g.draws > 0;

    /// <summary>The target a camera draws into this frame (the one not shown).</summary>
    public RlRenderTexture Target(RenderTexture rt)
    {
        var g = TargetOf(rt);
        if (g.drawnFrame != frame)
        {
            DropStill(g);
            // Last frame's picture becomes the one shown; draw over the older one.
            if (g.draws > 0) (g.front, g.back) = (g.back, g.front);
            g.drawnFrame = frame;
            g.draws++;
        }
        return g.back;
    }

    /// <summary>The picture of a render texture to show: the one drawn last frame (or, on its very first frame, the one just drawn).</summary>
    public RlTexture Shown(RenderTexture rt)
    {
        var g = TargetOf(rt);
        if (g.still.Id != 0) return g.still;
        if (g.drawnFrame != frame) return g.back.Texture;
        return g.draws == 1 ? g.back.Texture : g.front.Texture;
    }

    /// <summary>
    /// Copies the picture just drawn into <paramref name="rt"/> into a plain texture, shown from
    /// then on until the target is drawn again: the software rasteriser samples a render target's
    /// texture at several times the cost of an ordinary one (the mini-map's picture cost 0.5-1 ms
    /// a frame). The copy has the target's rows and filter, so it samples the same.
    /// </summary>
    public void KeepStill(RenderTexture rt)
    {
        var g = TargetOf(rt);
        DropStill(g);
        if (g.draws == 0 || !copyStills) return;
        // The last picture drawn: once it is copied there is nothing left to wait for.
        var img = Rl.LoadImageFromTexture(g.back.Texture);
        if (img.Data == null) return;
        g.still = Rl.LoadTextureFromImage(img);
        Rl.UnloadImage(img);
        Rl.SetTextureFilter(g.still, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    /// <summary>Off shows still pictures from their targets (to compare against in tests).</summary>
    internal bool copyStills = true;

    /// <summary>Whether a render texture is shown from a plain copy now.</summary>
    internal bool ShowsCopy(RenderTexture rt) => targets.TryGetValue(rt, out var g) && g.still.Id != 0;

    /// <summary>Whether a picture is on the GPU without mip levels now.</summary>
    internal bool HoldsFlat(Texture2D tex) => textures.TryGetValue(tex, out var g) && g.flat.Id != 0;

    static void DropStill(GpuTarget g)
    {
        if (g.still.Id != 0) Rl.UnloadTexture(g.still);
        g.still = default;
    }

    /// <summary>The GPU texture of any engine texture, and whether it is stored bottom row first (render targets).</summary>
    public RlTexture Any(Texture tex, out bool bottomUp)
    {
        bottomUp = tex is RenderTexture;
        return tex switch
        {
            Texture2D t => Texture(t),
            RenderTexture r => Shown(r),
            _ => default,
        };
    }

    void Upload(Mesh mesh, GpuMesh g)
    {
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var uvs = mesh.uv;
        var cols = mesh.colors32;
        bool hasNormals = norms.Length == verts.Length, hasUv = uvs.Length == verts.Length, hasColors = cols != null && cols.Length == verts.Length;
        if (remap.Length < verts.Length) remap = new int[Math.Max(verts.Length, remap.Length * 2)];
        Array.Fill(remap, -1, 0, verts.Length);

        g.parts = new RlMesh[mesh.subMeshCount][];
        for (int s = 0; s < g.parts.Length; s++)
        {
            pieces.Clear();
            chunkVertices.Clear();
            chunkIndices.Clear();
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Indices can go stale when vertices shrink after the triangles were set.
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 ? 1 : 0) + (remap[c] < 0 ? 1 : 0);
                if (chunkVertices.Count + fresh > MaxChunkVertices) Flush();
                // Reversed: GL culls by counter-clockwise fronts once Z is mirrored.
                chunkIndices.Add(Local(a));
                chunkIndices.Add(Local(c));
                chunkIndices.Add(Local(b));
            }
            Flush();
            g.parts[s] = pieces.ToArray();
        }

        int Local(int v)
        {
            if (remap[v] < 0)
            {
                remap[v] = chunkVertices.Count;
                chunkVertices.Add(v);
            }
            return remap[v];
        }

        void Flush()
        {
            if (chunkIndices.Count > 0)
            {
                var m = new RlMesh(chunkVertices.Count, chunkIndices.Count / 3);
                m.AllocVertices();
                m.AllocNormals();
                m.AllocTexCoords();
                if (hasColors) m.AllocColors();
                m.AllocIndices();
                var pv = m.VerticesAs<Vector3>();
                var pn = m.NormalsAs<Vector3>();
                var pt = m.TexCoordsAs<Vector2>();
                var pc = hasColors ? m.ColorsAs<Color32>() : default;
                for (int i = 0; i < chunkVertices.Count; i++)
                {
                    int src = chunkVertices[i];
                    pv[i] = verts[src];
                    pn[i] = hasNormals ? norms[src] : Vector3.UnitY;
                    pt[i] = hasUv ? uvs[src] : Vector2.Zero;
                    if (hasColors) pc[i] = cols![src];
                }
                var pi = m.IndicesAs<ushort>();
                for (int i = 0; i < chunkIndices.Count; i++) pi[i] = (ushort)chunkIndices[i];
                Rl.UploadMesh(ref m, false);
                DropCpuArrays(ref m);
                pieces.Add(m);
            }
            foreach (int v in chunkVertices) remap[v] = -1;
            chunkVertices.Clear();
            chunkIndices.Clear();
        }
    }

    /// <summary>
    /// Frees raylib's own copy of a piece's vertices once they are in buffers: drawing reads only
    /// the buffers, and a piece is built again from the engine mesh when it changes. The indices
    /// stay (a sixth of the piece): raylib draws indexed only while it holds them. Unloading the
    /// piece later frees nothing twice.
    /// </summary>
    internal static void DropCpuArrays(ref RlMesh m)
    {
        Rl.MemFree(m.Vertices);
        Rl.MemFree(m.Normals);
        Rl.MemFree(m.TexCoords);
        Rl.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    static void Free(GpuMesh g)
    {
        foreach (var part in g.parts)
            foreach (var m in part) Rl.UnloadMesh(m);
        g.parts = [];
    }

    /// <summary>Frees what nothing alive refers to; textures seen in the last frames (widgets) stay.</summary>
    void SweepUnreferenced()
    {
        var usedMeshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var usedTextures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var r in MeshRenderer.all)
        {
            if (!r.IsAlive) continue;
            var m = r.meshFilter?.sharedMesh;
            if (m != null) usedMeshes.Add(m);
            if (m?.simpler != null) usedMeshes.Add(m.simpler);
            for (int i = 0; i < r.materialCount; i++)
                if (r.GetSharedMaterial(i)?.mainTexture is { } t) usedTextures.Add(t);
        }
        foreach (var c in Camera.allCameras)
            if (c.targetTexture != null) usedTextures.Add(c.targetTexture);

        evict.Clear();
        foreach (var (k, _) in meshes) if (!usedMeshes.Contains(k)) evict.Add(k);
        foreach (var (k, v) in textures) if (!usedTextures.Contains(k) && frame - v.lastUsed > 2) evict.Add(k);
        foreach (var (k, v) in targets) if (!usedTextures.Contains(k) && frame - v.lastUsed > 2) evict.Add(k);
        Evict();
    }

    /// <summary>
    /// Frees what has not been drawn for a while. A mesh a live renderer still shows stays, however
    /// long it was out of view: the far side of a circuit comes round again within the lap, and
    /// uploading it anew then would cost that frame time and garbage.
    /// </summary>
    void SweepStale()
    {
        evict.Clear();
        sweep++;
        foreach (var r in MeshRenderer.all)
        {
            if (!r.IsAlive) continue;
            var m = r.meshFilter?.sharedMesh;
            if (m == null) continue;
            if (meshes.TryGetValue(m, out var g)) g.referenced = sweep;
            if (m.simpler != null && meshes.TryGetValue(m.simpler, out g)) g.referenced = sweep;
        }
        foreach (var (k, v) in meshes) if (frame - v.lastUsed > EvictAfterFrames && v.referenced != sweep) evict.Add(k);
        foreach (var (k, v) in textures) if (frame - v.lastUsed > EvictAfterFrames) evict.Add(k);
        foreach (var (k, v) in targets) if (frame - v.lastUsed > EvictAfterFrames) evict.Add(k);
        Evict();
    }

    void Evict()
    {
        foreach (var k in evict)
        {
            switch (k)
            {
                case Mesh m when meshes.Remove(m, out var g): Free(g); break;
                case Texture2D t when textures.Remove(t, out var g): Unload(g); break;
                case RenderTexture r when targets.Remove(r, out var g): Rl.UnloadRenderTexture(g.front); Rl.UnloadRenderTexture(g.back); DropStill(g); break;
            }
        }
        evict.Clear();
    }

    static void Unload(GpuTexture g)
    {
        if (g.texture.Id != 0) Rl.UnloadTexture(g.texture);
        if (g.flat.Id != 0) Rl.UnloadTexture(g.flat);
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Free(g);
        foreach (var g in textures.Values) Unload(g);
        foreach (var g in targets.Values)
        {
            Rl.UnloadRenderTexture(g.front);
            Rl.UnloadRenderTexture(g.back);
            DropStill(g);
        }
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }
}

using System.Numerics;
using MotoCircuit.Desktop.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace MotoCircuit.Desktop.Tests;

/// <summary>The mip levels made on the CPU for a filtered picture's upload.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 256, 9, 4 * 256 + 2 * 128 + 64 + 32 + 16 + 8 + 4 + 2 + 1)]
    [InlineData(190, 96, 8, 190 * 96 + 95 * 48 + 47 * 24 + 23 * 12 + 11 * 6 + 5 * 3 + 2 * 1 + 1)]
    [InlineData(64, 72, 7, 64 * 72 + 32 * 36 + 16 * 18 + 8 * 9 + 4 * 4 + 2 * 2 + 1)]
    [InlineData(300, 18, 9, 300 * 18 + 150 * 9 + 75 * 4 + 37 * 2 + 18 + 9 + 4 + 2 + 1)]
    public void Every_level_halves_the_last_down_to_one_texel(int w, int h, int levels, int texels)
    {
        var chain = Array.Empty<Color32>();
        Assert.Equal(levels, GpuResources.MipChain(new Color32[w * h], w, h, ref chain));
        Assert.True(chain.Length >= texels, $"{chain.Length} texels for a chain of {texels}");
    }

    [Fact]
    public void Each_texel_is_the_mean_of_the_two_by_two_it_covers_and_the_picture_comes_first()
    {
        // 4x2: a black and white checker on the left half, solid red (half clear) on the right.
        var white = new Color32(255, 255, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        var red = new Color32(200, 0, 0, 128);
        Color32[] px = [white, black, red, red, black, white, red, red];
        var chain = Array.Empty<Color32>();
        Assert.Equal(3, GpuResources.MipChain(px, 4, 2, ref chain));
        Assert.Equal(px, chain[..8]);
        // Level 1 is 2x1; level 2 is 1x1, the mean of level 1's two texels.
        Assert.Equal(new Color32(128, 128, 128, 255), chain[8]);
        Assert.Equal(red, chain[9]);
        Assert.Equal(new Color32(164, 64, 64, 192), chain[10]);
    }

    [Fact]
    public void A_scratch_big_enough_is_reused_and_a_small_one_grown()
    {
        var scratch = new Color32[1000];
        var kept = scratch;
        GpuResources.MipChain(new Color32[16 * 16], 16, 16, ref scratch);
        Assert.Same(kept, scratch);
        GpuResources.MipChain(new Color32[32 * 32], 32, 32, ref scratch);
        Assert.NotSame(kept, scratch);
        Assert.True(scratch.Length >= 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1);
    }
}

/// <summary>Pictures and glyph atlases made off the GL thread, then uploaded, in a real (hidden) window.</summary>
public sealed class UploadInWindowTests(RenderSessionFixture window) : IClassFixture<RenderSessionFixture>, IDisposable
{
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// A one-texel black and white checker drawn at a sixteenth of its size: with every mip level
    /// there the filter reads the mean grey; a missing or wrong level reads black, white or
    /// nothing (an incomplete texture samples black).
    /// </summary>
    [DisplayFact]
    public void A_filtered_picture_drawn_small_reads_its_mip_levels()
    {
        var s = window.Session();
        var tex = new Texture2D(64, 64, "checker");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.pixels[y * 64 + x] = ((x + y) & 1) == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        var gl = s.gpu.Texture(tex);
        Assert.Equal(7, gl.Mipmaps);
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(255, 0, 0, 255));
        Rl.DrawTexturePro(gl, new RlRect(0, 0, 64, 64), new RlRect(0, 0, 4, 4), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        var px = RenderSession.ReadScreen(out int w, out _);
        Rl.EndDrawing();
        var c = px[1 * w + 1];
        Assert.InRange((int)c.r, 100, 156);
        Assert.InRange((int)c.g, 100, 156);
        Assert.Equal(c.r, c.b);
    }

    /// <summary>
    /// Once a mesh is in buffers raylib's copy of its vertex arrays is freed, and the piece still draws:
    /// a quad before the camera covers the window's middle in the material's white.
    /// </summary>
    [DisplayFact]
    public unsafe void An_uploaded_mesh_keeps_no_arrays_of_its_own_and_still_draws()
    {
        var s = window.Session();
        var mesh = new MotoCircuit.Engine.Mesh
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            triangles = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2],
        };
        var g = s.gpu.Mesh(mesh);
        Assert.NotNull(g);
        var piece = Assert.Single(Assert.Single(g.parts));
        Assert.NotEqual(0u, piece.VaoId);
        var cam = new Raylib_cs.Camera3D(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
        var material = Rl.LoadMaterialDefault();
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(255, 0, 0, 255));
        Rl.BeginMode3D(cam);
        Rl.DrawMesh(piece, material, Matrix4x4.Identity);
        Rl.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        var px = RenderSession.ReadScreen(out int w, out int h);
        Rl.EndDrawing();
        var c = px[h / 2 * w + w / 2];
        Assert.Equal((255, 255, 255), (c.r, c.g, c.b));
        Assert.True(piece.Vertices == null && piece.Normals == null && piece.TexCoords == null, "raylib kept its arrays");
    }

    /// <summary>
    /// Rasterised on a worker and uploaded on the window's thread, a size lays out exactly like
    /// raylib's own loader makes it: same glyphs, advances, offsets and atlas rectangles.
    /// </summary>
    [DisplayFact]
    public unsafe void A_font_size_rasterised_on_a_worker_matches_the_one_loaded_on_the_main_thread()
    {
        window.Session();
        const string ttf = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        if (!File.Exists(ttf)) return;
        int[] cps = [.. Enumerable.Range(32, 95), 0xE9, 0x20AC, 0x2605];
        var raster = Task.Run(() => Fonts.Rasterise(ttf, 48, cps)).Result;
        Assert.NotNull(raster);
        // Text draws from the atlas: the glyphs' own pictures are let go once it is packed.
        for (int i = 0; i < raster.glyphCount; i++) Assert.True(raster.glyphs[i].Image.Data == null, $"glyph {i} kept its picture");
        // Until it goes up the atlas waits as its coverage alone.
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, raster.atlas.Format);
        var mine = Fonts.Upload(raster);
        Raylib_cs.Font theirs;
        fixed (int* cp = cps)
        {
            var path = System.Text.Encoding.UTF8.GetBytes(ttf + "\0");
            fixed (byte* p = path) theirs = Rl.LoadFontEx((sbyte*)p, 48, cp, cps.Length);
        }
        try
        {
            Assert.True(Rl.IsFontValid(mine));
            Assert.Equal(theirs.BaseSize, mine.BaseSize);
            Assert.Equal(theirs.GlyphCount, mine.GlyphCount);
            Assert.Equal(theirs.GlyphPadding, mine.GlyphPadding);
            Assert.Equal(theirs.Texture.Width, mine.Texture.Width);
            // Cropped below the last glyph row: what is kept holds the same texels, what went was clear.
            Assert.True(mine.Texture.Height < theirs.Texture.Height, $"atlas {mine.Texture.Width}x{mine.Texture.Height} not cropped");
            // The atlas goes up as its coverage alone, one byte a texel; raylib's is white with the coverage in its alpha.
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, mine.Texture.Format);
            var a = Rl.LoadImageFromTexture(mine.Texture);
            var b = Rl.LoadImageFromTexture(theirs.Texture);
            try
            {
                Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, a.Format);
                Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayAlpha, b.Format);
                var kept = new ReadOnlySpan<byte>(a.Data, a.Width * a.Height);
                var full = new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 2);
                for (int i = 0; i < kept.Length; i++)
                    if (kept[i] != full[2 * i + 1] || full[2 * i] != 255) Assert.Fail($"texel {i % a.Width},{i / a.Width}: coverage {kept[i]}, raylib's {full[2 * i]}/{full[2 * i + 1]}");
                // All clear but the white corner raylib leaves for shapes (which draw from the built-in font's).
                var cut = full[(2 * kept.Length)..];
                for (int i = 1; i < cut.Length; i += 2)
                {
                    int x = i / 2 % b.Width, y = a.Height + i / 2 / b.Width;
                    if (x < b.Width - 3 || y < b.Height - 3) Assert.True(cut[i] == 0, $"a cropped texel was not clear at {x},{y}");
                }
                // Drawn, it gives the pixels the same atlas uploaded white with its alpha gives: scaled up and down as text is.
                var wide = Rl.GenImageColor(a.Width, a.Height, new RlColor(255, 255, 255, 255));
                Rl.ImageFormat(ref wide, Raylib_cs.PixelFormat.UncompressedGrayAlpha);
                var widePixels = new Span<byte>(wide.Data, a.Width * a.Height * 2);
                for (int i = 0; i < kept.Length; i++) widePixels[2 * i + 1] = kept[i];
                var twoBytes = mine;
                twoBytes.Texture = Rl.LoadTextureFromImage(wide);
                Rl.UnloadImage(wide);
                Rl.SetTextureFilter(mine.Texture, Raylib_cs.TextureFilter.Bilinear);
                Rl.SetTextureFilter(twoBytes.Texture, Raylib_cs.TextureFilter.Bilinear);
                try
                {
                    foreach (float size in new[] { 48f, 30f, 70f })
                    {
                        var shots = new List<Color32[]>();
                        foreach (var font in new[] { mine, twoBytes })
                        {
                            Rl.BeginDrawing();
                            Rl.ClearBackground(new RlColor(40, 60, 200, 255));
                            Rl.DrawTextEx(font, "Lap 2/3 \u20ac Wg", new Vector2(13.5f, 20.25f), size, 1f, new RlColor(255, 200, 0, 230));
                            Rlgl.DrawRenderBatchActive();
                            shots.Add(RenderSession.ReadScreen(out _, out _));
                            Rl.EndDrawing();
                        }
                        Assert.Equal(shots[1], shots[0]);
                        Assert.Contains(shots[0], c => c.r > 200 && c.b < 100);
                    }
                }
                finally { Rl.UnloadTexture(twoBytes.Texture); }
            }
            finally
            {
                Rl.UnloadImage(a);
                Rl.UnloadImage(b);
            }
            for (int i = 0; i < mine.GlyphCount; i++)
            {
                Assert.Equal(theirs.Glyphs[i].Value, mine.Glyphs[i].Value);
                Assert.Equal(theirs.Glyphs[i].AdvanceX, mine.Glyphs[i].AdvanceX);
                Assert.Equal(theirs.Glyphs[i].OffsetX, mine.Glyphs[i].OffsetX);
                Assert.Equal(theirs.Glyphs[i].OffsetY, mine.Glyphs[i].OffsetY);
                Assert.Equal(theirs.Recs[i].X, mine.Recs[i].X);
                Assert.Equal(theirs.Recs[i].Y, mine.Recs[i].Y);
                Assert.Equal(theirs.Recs[i].Width, mine.Recs[i].Width);
                Assert.Equal(theirs.Recs[i].Height, mine.Recs[i].Height);
                Assert.True(mine.Recs[i].Y + mine.Recs[i].Height + mine.GlyphPadding < mine.Texture.Height, $"glyph {i} cut off");
            }
            Assert.True(Rl.MeasureTextEx(mine, "Lap 2/3 €", 48, 1).X > 100f);
            Assert.Equal(Rl.MeasureTextEx(theirs, "Lap 2/3 €", 48, 1), Rl.MeasureTextEx(mine, "Lap 2/3 €", 48, 1));
        }
        finally
        {
            Rl.UnloadFont(mine);
            Rl.UnloadFont(theirs);
        }
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_gives_no_raster()
    {
        Assert.Null(Fonts.Rasterise(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf"), 24, [65, 66]));
    }
}

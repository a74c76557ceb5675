/*
 * Checks the painted flag and sign pictures by their pixels, then the scene that shows the models.
 * The flag tests fetch textures by index, compare them in pairs and probe single points for
 * expected colours. The sign tests fetch by name, compare mirrored pairs and shrink the pictures
 * to 32 by 32 cells of ink. Only the scene test starts a HeadlessHost; the others call the static
 * getters directly.
 */
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.scenes;

namespace MotoCircuit.Game.Tests;

public class ModelPictureTests
{
    /// <summary>
    /// The cast truncates, so u and v must stay below 1: a value of 1 asks for the pixel just past
    /// the last column or row.
    /// </summary>
    static Color At(Texture2D t, float u, float v) => t.GetPixel((int)(u * t.width), (int)(v * t.height));

    /// <summary>
    /// Averages the absolute gap over four channels, then over the pixels, so equal pictures give
    /// 0. The loop runs to a's length, so b needs at least as many pixels.
    /// </summary>
    static float Difference(Texture2D a, Texture2D b)
    {
        float sum = 0f;
        for (int i = 0; i < a.pixels.Length; i++)
        {
            Color p = a.pixels[i], q = b.pixels[i];
            sum += (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) + MathF.Abs(p.a - q.a)) / 4f;
        }
        return sum / a.pixels.Length;
    }

    [Fact]
    public void ThereAreThirteenDifferentFlagsPaintedOnce()
    {
        var all = Flags.All();
        Assert.Equal(13, all.Length);
        Assert.Equal(13, Flags.Countries.Count);
        for (int i = 0; i < all.Length; i++)
        {
            Assert.Same(all[i], Flags.Get(i));
            Assert.Equal((Flags.Width, Flags.Height), (all[i].width, all[i].height));
            // Starting at i + 1 meets each pair once. Two flags score 0.05 when one channel of
            // four is fully different over a fifth of the area: 0.25 * 0.2.
            for (int j = i + 1; j < all.Length; j++)
                Assert.True(Difference(all[i], all[j]) > 0.05f, $"{Flags.Countries[i]} and {Flags.Countries[j]} look alike");
        }
        // A stored index out of range still gets a flag.
        Assert.Same(all[12], Flags.Get(40));
        // Indexes clamp to the ends rather than wrap: wrapping would turn 40 into 1 and -1 into
        // 12.
        Assert.Same(all[0], Flags.Get(-1));
    }

    // Probes at places each real flag has a known colour, picture row 0 at the top.
    [Theory]
    [InlineData(0, 0.5f, 0.5f, "C8102E")]
    [InlineData(0, 0.25f, 0.08f, "012169")]
    [InlineData(0, 0.5f, 0.1f, "C8102E")]
    [InlineData(1, 0.5f, 0.1f, "AA151B")]
    [InlineData(1, 0.5f, 0.5f, "F1BF00")]
    [InlineData(2, 0.5f, 0.5f, "BC002D")]
    [InlineData(2, 0.05f, 0.05f, "FFFFFF")]
    [InlineData(3, 0.3125f, 0.15f, "FECC02")]
    [InlineData(3, 0.1f, 0.1f, "006AA7")]
    [InlineData(3, 0.8f, 0.5f, "FECC02")]
    [InlineData(4, 0.15f, 0.5f, "002395")]
    [InlineData(4, 0.85f, 0.5f, "ED2939")]
    [InlineData(5, 0.15f, 0.5f, "009246")]
    [InlineData(5, 0.85f, 0.5f, "CE2B37")]
    [InlineData(6, 0.5f, 0.1f, "FF9933")]
    [InlineData(6, 0.2f, 0.5f, "FFFFFF")]
    [InlineData(6, 0.5f, 0.5f, "000080")]
    [InlineData(6, 0.5f, 0.9f, "138808")]
    [InlineData(7, 0.5f, 0.1f, "000000")]
    [InlineData(7, 0.5f, 0.5f, "DD0000")]
    [InlineData(7, 0.5f, 0.9f, "FFCE00")]
    [InlineData(8, 0.2778f, 0.15f, "003580")]
    [InlineData(8, 0.1f, 0.1f, "FFFFFF")]
    [InlineData(9, 0.5f, 0.5f, "FFFFFF")]
    [InlineData(9, 0.1f, 0.1f, "DA291C")]
    [InlineData(10, 0.02f, 0.02f, "3C3B6E")]
    [InlineData(10, 0.7f, 0.02f, "B22234")]
    [InlineData(10, 0.7f, 0.115f, "FFFFFF")]
    [InlineData(10, 0.7f, 0.97f, "B22234")]
    [InlineData(11, 0.05f, 0.05f, "009C3B")]
    [InlineData(11, 0.2f, 0.5f, "FFDF00")]
    [InlineData(11, 0.5f, 0.62f, "002776")]
    [InlineData(12, 0.15f, 0.5f, "169B62")]
    [InlineData(12, 0.85f, 0.5f, "FF883E")]
    public void FlagsShowTheirCountrysColoursTheRightWayUp(int flag, float u, float v, string hex)
    {
        Color want = Color.Hex(hex), got = At(Flags.Get(flag), u, v);
        // The worst of the three colour channels decides, and alpha is left out. The 0.06 limit is
        // about 15 steps of 255, so a channel wanted at C8 (200) passes from 185 to 215.
        float off = MathF.Max(MathF.Abs(want.r - got.r), MathF.Max(MathF.Abs(want.g - got.g), MathF.Abs(want.b - got.b)));
        Assert.True(off < 0.06f, $"{Flags.Countries[flag]} at ({u}, {v}) is {got}, not #{hex}");
    }

    [Fact]
    public void TheSevenSignsAreDistinctCachedAndLeftMirrorsRight()
    {
        Assert.Equal(new[] { "right90", "left90", "left45", "right45", "zigzag", "uturnRight", "uturnLeft" }, SignPictures.Names);
        Assert.Same(SignPictures.right90, SignPictures.Get("right90"));
        foreach (var (l, r) in new[] { (SignPictures.left90, SignPictures.right90), (SignPictures.left45, SignPictures.right45), (SignPictures.uturnLeft, SignPictures.uturnRight) })
        {
            // Column n - 1 - x mirrors column x, so the first column of one sign meets the last of
            // the other.
            int n = SignPictures.Size;
            for (int y = 0; y < n; y += 3)
                for (int x = 0; x < n; x += 3)
                    Assert.Equal(r.GetPixel(x, y), l.GetPixel(n - 1 - x, y), new PixelNear());
        }
        Assert.Throws<ArgumentException>(() => SignPictures.Get("left30"));
    }

    [Fact]
    public void SignsStayTellableApartAtThirtyTwoPixels()
    {
        var small = SignPictures.Names.Select(n => Shrink(SignPictures.Get(n), 32)).ToArray();
        for (int i = 0; i < small.Length; i++)
        {
            // Transparent round the board, ink on a fair share of it.
            Assert.Equal(0f, small[i][0], 2);
            float ink = small[i].Count(v => v > 0.75f) / (float)small[i].Length;
            // Of the 1024 cells, between 103 and 460 must be darker than 0.75.
            Assert.InRange(ink, 0.1f, 0.45f);
            for (int j = i + 1; j < small.Length; j++)
            {
                float diff = small[i].Zip(small[j], (a, b) => MathF.Abs(a - b)).Average();
                Assert.True(diff > 0.04f, $"{SignPictures.Names[i]} and {SignPictures.Names[j]} blur together at 32 px ({diff:0.000})");
            }
        }
    }

    /// <summary>Box-filtered darkness (ink) per cell, 0 where transparent.</summary>
    static float[] Shrink(Texture2D t, int size)
    {
        var cells = new float[size * size];
        // Both axes use this factor, so the picture is taken as square. It should be a multiple of
        // size, since leftover columns and rows go unread.
        int f = t.width / size;
        for (int cy = 0; cy < size; cy++)
            for (int cx = 0; cx < size; cx++)
            {
                float sum = 0f;
                for (int y = 0; y < f; y++)
                    for (int x = 0; x < f; x++)
                    {
                        Color c = t.GetPixel(cx * f + x, cy * f + y);
                        // Alpha weights the darkness: opaque black adds 1, while opaque white and
                        // clear pixels add 0.
                        sum += c.a * (1f - (c.r + c.g + c.b) / 3f);
                    }
                cells[cy * size + cx] = sum / (f * f);
            }
        return cells;
    }

    sealed class PixelNear : IEqualityComparer<Color32>
    {
        public bool Equals(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 2 && Math.Abs(a.g - b.g) <= 2 && Math.Abs(a.b - b.b) <= 2 && Math.Abs(a.a - b.a) <= 2;
        /// <summary>
        /// Nearness does not carry over (10 matches 12 and 12 matches 14, but 10 does not match
        /// 14), so only a constant hash agrees with Equals for every pair.
        /// </summary>
        public int GetHashCode(Color32 c) => 0;
    }

    [Fact]
    public void TheModelViewSceneShowsThePlayerAndEveryComputerRider()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(new GameOptions { NoAds = true });
        host.LoadScene(ModelViewScene.Name);
        // The scenes must be registered before one is loaded by name, and the steps run before
        // anything is looked up.
        host.Step(2);
        Assert.NotNull(host.Find("Heavybike"));
        foreach (var name in state.GameValues.RiderNames)
            Assert.NotNull(host.Get(name).transform.FindDeep("HeavyPlayer"));
        Assert.NotNull(Camera.main);
    }
}

/*
 * Checks picture loading through Application.LoadPicture once DesktopServices.Install has set the
 * desktop's hooks. Each test writes real PNG files with Raylib into a folder of its own. The hooks
 * are static, so Dispose clears them before it deletes the folder.
 */
using MotoCircuit.Desktop.Platform;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace MotoCircuit.Desktop.Tests;

/// <summary>The desktop's picture decoder (no window needed): real files in, engine pictures out.</summary>
public class DesktopServicesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("femenu-desktop").FullName;

    public DesktopServicesTests() => DesktopServices.Install();

    public void Dispose()
    {
        Application.PictureLoader = null;
        Application.ClipboardReader = null;
        Directory.Delete(dir, true);
    }

    string Write(string name, int w, int h, RlColor c)
    {
        string path = Path.Combine(dir, name);
        var img = Rl.GenImageColor(w, h, c);
        Assert.True(Rl.ExportImage(img, path));
        Rl.UnloadImage(img);
        return path;
    }

    [Fact]
    public void APictureFileIsDecodedAndABigOneKeptSmall()
    {
        // 40 x 30 is small enough to keep its size, while 1600 x 800 below is divided by 3.125 to
        // 512 x 256, its proportions unchanged.
        var pic = Application.LoadPicture(Write("red.png", 40, 30, new RlColor(220, 20, 30, 255)));
        Assert.NotNull(pic);
        Assert.Equal((40, 30), (pic.width, pic.height));
        var px = pic.GetPixel(5, 5);
        Assert.Equal((220, 20, 30, 255), (px.r, px.g, px.b, px.a));

        var big = Application.LoadPicture(Write("big.png", 1600, 800, new RlColor(0, 0, 255, 255)));
        Assert.NotNull(big);
        Assert.Equal((512, 256), (big.width, big.height));
    }

    [Fact]
    public void ABrokenPictureIsRefusedWithoutACrash()
    {
        string path = Write("cut.png", 64, 64, new RlColor(0, 200, 0, 255));
        var bytes = File.ReadAllBytes(path);
        // Forty bytes hold the PNG signature (8) and the header chunk (25) but no pixel data, so
        // the file starts out valid and breaks off before its picture.
        File.WriteAllBytes(path, bytes[..40]);
        Assert.Null(Application.LoadPicture(path));
    }
}

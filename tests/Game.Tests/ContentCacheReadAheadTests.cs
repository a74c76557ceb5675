using MotoCircuit.Game.content;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// A load notes the cached pictures it reads; the next launch reads and checks them on a worker
/// before that load asks. What is read ahead must be what the file held, a damaged entry must
/// still be noticed and painted again, and nothing read ahead outlives the load it was for.
/// </summary>
public sealed class ContentCacheReadAheadTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mc-ahead-" + Guid.NewGuid().ToString("N"));
    static readonly Guid Build = Guid.NewGuid();
    int painted;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    Texture2D Paint(int w)
    {
        painted++;
        var t = new Texture2D(w, 3, "panel");
        for (int i = 0; i < t.pixels.Length; i++) t.pixels[i] = new Color32((byte)(i * w), (byte)i, 7, 255);
        return t;
    }

    Texture2D Get(int w) => ContentCache.Picture(dir, Build, "panel" + w, () => Paint(w));

    /// <summary>The launch before: a load that paints and stores two pictures, noted.</summary>
    Texture2D[] FirstLoad()
    {
        ContentCache.StartNoting(dir);
        var made = new[] { Get(4), Get(9) };
        ContentCache.StopNoting(Build, "reads-test");
        return made;
    }

    string[] Entries() => Directory.GetFiles(dir, "picture-*.pixels");

    [Fact]
    public void What_was_read_ahead_serves_the_load_and_what_it_left_goes_with_it()
    {
        var made = FirstLoad();
        Assert.Equal(2, ContentCache.ReadAhead(dir, Build, "reads-test"));
        // Only what was read ahead can answer now.
        foreach (var f in Entries()) File.Delete(f);
        ContentCache.StartNoting(dir);
        var read = Get(9);
        ContentCache.StopNoting(Build, "reads-test");
        Assert.Equal(2, painted);
        Assert.Equal(made[1].pixels, read.pixels);
        Assert.Equal((9, 3), (read.width, read.height));

        // The other one was not asked for during that load: it is gone, and painted again.
        Get(4);
        Assert.Equal(3, painted);
    }

    [Fact]
    public void A_damaged_entry_is_not_read_ahead_and_its_lookup_paints_it_again()
    {
        FirstLoad();
        string damaged = Entries()[0];
        var bytes = File.ReadAllBytes(damaged);
        bytes[40] ^= 1;
        File.WriteAllBytes(damaged, bytes);
        int rejected = ContentCache.Rejected;

        Assert.Equal(1, ContentCache.ReadAhead(dir, Build, "reads-test"));
        Get(4);
        Get(9);
        Assert.Equal(3, painted);
        Assert.Equal(rejected + 1, ContentCache.Rejected);
    }
}

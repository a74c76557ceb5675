/*
 * Checks that ContentCache hands back stored sample sets and pictures unchanged, and makes them
 * again when an entry is damaged, stale or from another build. Each test passes a generator that
 * counts its own calls, so the count after a lookup tells whether the content came from the folder
 * or was made anew. Most tests look up, change the files on disk, then look up again with the same
 * folder, build and name. The last class checks ContentHash by itself, for single-bit and length
 * changes.
 */
using MotoCircuit.Game.content;

namespace MotoCircuit.Game.Tests;

public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing here creates the folder, which lets tests assert that a lookup left it
    /// absent. xUnit builds a new instance for each test case, so the random name and the counter
    /// start fresh each time.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "mc-cache-" + Guid.NewGuid().ToString("N"));
    static readonly Guid Build1 = Guid.NewGuid(), Build2 = Guid.NewGuid();
    int made;

    public void Dispose()
    {
        // Some tests never cause the folder to be created, and deleting a missing directory would
        // throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    (short[] pcm, float step)[] Make()
    {
        // Counts generator runs, so an unchanged count after a lookup means the stored entry
        // answered.
        made++;
        // Both ends of the range, values whose bytes differ in both halves, a step no decimal text carries exactly.
        return [([0, -32768, 32767, 1, -1, 0x1234, -0x0F0F], 0.3f / 32767f), ([], 1f / 32767f), ([42], 1e-30f)];
    }

    static void SameSet((short[] pcm, float step) expected, (short[] pcm, float step) actual)
    {
        // Steps are compared without a tolerance, so a value that was rounded on its way through
        // the file fails.
        Assert.Equal(expected.pcm, actual.pcm);
        Assert.Equal(expected.step, actual.step);
    }

    (short[] pcm, float step)[] Get(Guid build, string name = "engineIdle") => ContentCache.SampleSets(dir, build, name, Make);

    [Fact]
    public void A_second_lookup_of_the_same_build_reads_back_exactly_what_the_first_made()
    {
        var first = Get(Build1);
        var second = Get(Build1);
        Assert.Equal(1, made);
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++) SameSet(first[i], second[i]);
        // Separate arrays show that the second result was not simply the first one's memory handed
        // out again.
        Assert.NotSame(first[0].pcm, second[0].pcm);
        // Only the entry itself is left: no temporary files.
        Assert.Equal("engineIdle.samples", Path.GetFileName(Assert.Single(Directory.GetFiles(dir))));
    }

    [Fact]
    public void Another_build_of_the_generator_makes_the_entry_again_and_stores_it_for_itself()
    {
        Get(Build1);
        Get(Build2);
        // The count goes 1 for Build1, 2 for Build2, stays 2 on the repeat, then reaches 3 when
        // Build1 returns, because one name keeps one entry whichever build wrote it.
        Assert.Equal(2, made);
        Get(Build2);
        Assert.Equal(2, made);
        // The older build's entry was replaced.
        Get(Build1);
        Assert.Equal(3, made);
    }

    public static TheoryData<string> Damages => new() { "flip a sample bit", "flip a checksum bit", "cut short", "empty", "header only", "longer" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_never_trusted_but_made_again_and_rewritten(string damage)
    {
        var good = Get(Build1);
        string file = Path.Combine(dir, "engineIdle.samples");
        var bytes = File.ReadAllBytes(file);
        // Offset 30 lies past the 24 bytes kept by "header only", and the last byte belongs to the
        // checksum. "longer" takes the default arm, which appends one zero byte.
        byte[] bad = damage switch
        {
            "flip a sample bit" => Flip(bytes, 30),
            "flip a checksum bit" => Flip(bytes, bytes.Length - 1),
            "cut short" => bytes[..^7],
            "empty" => [],
            "header only" => bytes[..24],
            _ => [.. bytes, 0],
        };
        File.WriteAllBytes(file, bad);
        var again = Get(Build1);
        Assert.Equal(2, made);
        SameSet(good[0], again[0]);
        // The rewritten file must equal the first one byte for byte, so an entry may hold nothing
        // that varies between writes, such as a time.
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Get(Build1);
        Assert.Equal(2, made);
    }

    [Fact]
    public void An_entry_in_the_format_before_is_made_again_as_out_of_date_not_as_damage()
    {
        Get(Build1);
        string file = Path.Combine(dir, "engineIdle.samples");
        var bytes = File.ReadAllBytes(file);
        // "MCC1": the header of entries checked with a longer checksum.
        BitConverter.TryWriteBytes(bytes.AsSpan(0), 0x3143434D);
        File.WriteAllBytes(file, bytes);
        // The counter is static and may already be above zero, so the test compares against its
        // value just before the lookup.
        int rejected = ContentCache.Rejected;
        Get(Build1);
        Assert.Equal(2, made);
        Assert.Equal(rejected, ContentCache.Rejected);
        Get(Build1);
        Assert.Equal(2, made);
    }

    static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy because the caller still needs the good bytes to compare with the
        // rewritten file.
        var c = (byte[])b.Clone();
        // XOR with a one-bit mask toggles that bit whatever its value, so the result is sure to
        // differ from the input.
        c[at] ^= 0x10;
        return c;
    }

    [Fact]
    public void Without_a_folder_every_lookup_makes_and_nothing_is_written()
    {
        ContentCache.SampleSets(null, Build1, "engineIdle", Make);
        ContentCache.SampleSets(null, Build1, "engineIdle", Make);
        Assert.Equal(2, made);
        Assert.False(Directory.Exists(dir));
        // The game and the tests run without one unless a host sets it.
        Assert.Null(ContentCache.Folder);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_content_made_each_time()
    {
        // A file where the folder should be: nothing can go in it.
        File.WriteAllText(dir, "not a folder");
        // Here the path is a file, for which Directory.Exists is false, so Dispose would leave it
        // behind; the finally block removes it even when an assertion fails.
        try
        {
            var first = Get(Build1);
            var second = Get(Build1);
            Assert.Equal(2, made);
            SameSet(first[0], second[0]);
            Assert.Equal("not a folder", File.ReadAllText(dir));
        }
        finally { File.Delete(dir); }
    }

    [Theory]
    [InlineData("../profile")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_word_is_refused_rather_than_made_a_path(string name)
    {
        // The name must be refused before the folder is created, as the next assertion shows.
        Assert.Throws<ArgumentException>(() => ContentCache.SampleSets(dir, Build1, name, Make));
        Assert.False(Directory.Exists(dir));
    }
}

public sealed class ContentCachePictureTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mc-cache-" + Guid.NewGuid().ToString("N"));
    static readonly Guid Build = Guid.NewGuid();
    int painted;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    Texture2D Paint(int w, int h, FilterMode filter)
    {
        painted++;
        var t = new Texture2D(w, h, "panel") { filterMode = filter };
        // The casts wrap at 256: in the 64-pixel picture, i = 40 gives green 280, stored as 24.
        // The channels change at different rates, so swapped channels or shifted pixels show up,
        // and alpha varies too.
        for (int i = 0; i < t.pixels.Length; i++) t.pixels[i] = new Color32((byte)i, (byte)(i * 7), (byte)(255 - i), (byte)(i * 3));
        return t;
    }

    [Theory]
    [InlineData(3, 5, FilterMode.Bilinear)]
    [InlineData(64, 1, FilterMode.Point)]
    public void A_picture_comes_back_with_its_name_size_filter_and_every_pixel(int w, int h, FilterMode filter)
    {
        // Unlike the sample set names refused above, a picture's name may carry its parameters
        // with brackets, commas, points and spaces.
        var made = ContentCache.Picture(dir, Build, $"panel{w}x{h}(0.1, 0.2, 0.3, 1)", () => Paint(w, h, filter));
        var read = ContentCache.Picture(dir, Build, $"panel{w}x{h}(0.1, 0.2, 0.3, 1)", () => Paint(w, h, filter));
        Assert.Equal(1, painted);
        Assert.NotSame(made, read);
        Assert.Equal((made.name, made.width, made.height, made.filterMode), (read.name, read.width, read.height, read.filterMode));
        Assert.Equal(made.pixels, read.pixels);
    }

    [Fact]
    public void Without_a_folder_a_picture_is_painted_at_every_lookup_and_nothing_is_written()
    {
        var first = ContentCache.Picture(null, Build, "disc96", () => Paint(4, 4, FilterMode.Bilinear));
        var second = ContentCache.Picture(null, Build, "disc96", () => Paint(4, 4, FilterMode.Bilinear));
        Assert.Equal(2, painted);
        Assert.NotSame(first, second);
        Assert.Equal((4, 4), (first.width, first.height));
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Pictures_of_other_parameters_are_other_entries_and_a_damaged_one_is_painted_again()
    {
        ContentCache.Picture(dir, Build, "disc96", () => Paint(4, 4, FilterMode.Bilinear));
        ContentCache.Picture(dir, Build, "disc128", () => Paint(5, 5, FilterMode.Bilinear));
        Assert.Equal(2, painted);
        // Two files prove that the second picture did not overwrite the first.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        foreach (var f in Directory.GetFiles(dir))
        {
            var b = File.ReadAllBytes(f);
            // Both entries are damaged, but only disc128 is asked for afterwards, so the count
            // rises by one, from 2 to 3.
            b[40] ^= 1;
            File.WriteAllBytes(f, b);
        }
        var again = ContentCache.Picture(dir, Build, "disc128", () => Paint(5, 5, FilterMode.Bilinear));
        Assert.Equal(3, painted);
        Assert.Equal(5, again.width);
        // The repainted picture must have been stored, so this lookup adds nothing to the count.
        ContentCache.Picture(dir, Build, "disc128", () => Paint(5, 5, FilterMode.Bilinear));
        Assert.Equal(3, painted);
    }
}

public sealed class ContentHashTests
{
    static byte[] Hash(ReadOnlySpan<byte> data)
    {
        // Compute writes into a buffer supplied by the caller, sized here by ContentHash.Bytes.
        var h = new byte[ContentHash.Bytes];
        ContentHash.Compute(data, h);
        return h;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(32)]
    [InlineData(77)]
    public void Every_single_bit_flip_and_every_length_change_gives_another_checksum(int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 37 + 11);
        // Add returns false for a value already present, so each variant is checked against all
        // earlier ones and not just the unchanged data. For 7 bytes that makes 59 distinct
        // checksums: the original, 56 flips, one longer and one shorter.
        var seen = new HashSet<string> { Convert.ToHexString(Hash(data)) };
        for (int bit = 0; bit < length * 8; bit++)
        {
            // Flipped here and flipped back after the check, so each round differs from the
            // original by exactly one bit. Bit 13, for example, is bit 5 of byte 1.
            data[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.True(seen.Add(Convert.ToHexString(Hash(data))), $"bit {bit} of {length} bytes");
            data[bit / 8] ^= (byte)(1 << (bit % 8));
        }
        // A zero byte more or one byte fewer: the padding must not hide it.
        Assert.True(seen.Add(Convert.ToHexString(Hash([.. data, 0]))));
        // Empty data has no shorter form, and a span of length -1 would throw.
        if (length > 0) Assert.True(seen.Add(Convert.ToHexString(Hash(data.AsSpan(0, length - 1)))));
        // The same bytes in another array must give the same checksum, so it depends on content
        // alone.
        Assert.Equal(Hash(data), Hash((byte[])data.Clone()));
    }
}

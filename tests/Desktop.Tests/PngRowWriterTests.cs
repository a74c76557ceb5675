/*
 * Checks a PNG encoder that is fed rows of RGBA bytes, by decoding its output with raylib and by
 * walking the raw chunks. Synthetic pictures go to a temporary file row by row and are read back
 * twice: as an image, for equal pixels, and as bytes, for lengths, checksums and chunk order. A
 * second test pins the CRC to known values and the writer's refusal of short, missing and surplus
 * rows.
 */
using System.Buffers.Binary;
using System.Text;
using MotoCircuit.Desktop.Platform;
using Raylib_cs;

namespace MotoCircuit.Desktop.Tests;

public class PngRowWriterTests
{
    static byte[] Pixels(string kind, int w, int h)
    {
        var px = new byte[w * h * 4];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        var random = new System.Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                switch (kind)
                {
                    case "noise": random.NextBytes(px.AsSpan(i, 4)); break;
                    // The casts wrap past 255: at x = 100 red is 300 - 256 = 44. Alpha falls with
                    // x, so a lost alpha channel would show.
                    case "gradient": px[i] = (byte)(x * 3); px[i + 1] = (byte)(y * 5); px[i + 2] = (byte)(x + y); px[i + 3] = (byte)(255 - x); break;
                    default: px[i] = 200; px[i + 1] = 40; px[i + 2] = 90; px[i + 3] = 255; break;
                }
            }
        return px;
    }

    [Theory]
    [InlineData("flat", 1, 1)]
    [InlineData("gradient", 3, 2)]
    [InlineData("gradient", 160, 90)]
    [InlineData("noise", 300, 200)]
    public void A_picture_written_row_by_row_decodes_to_the_same_pixels(string kind, int w, int h)
    {
        var px = Pixels(kind, w, h);
        string path = Path.Combine(Path.GetTempPath(), $"mc-png-{Guid.NewGuid():N}.png");
        try
        {
            // Both usings end before the file is read back, so it is complete and closed by then.
            using (var file = File.Create(path))
            using (var png = new PngRowWriter(file, w, h))
            {
                for (int y = 0; y < h; y++) png.WriteRow(px.AsSpan(y * w * 4, w * 4));
                png.Finish();
            }

            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((w, h), (image.Width, image.Height));
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        int i = (y * w + x) * 4;
                        if ((c.R, c.G, c.B, c.A) != (px[i], px[i + 1], px[i + 2], px[i + 3]))
                            Assert.Fail($"{kind} {w}x{h} at ({x}, {y}): {(c.R, c.G, c.B, c.A)} for {(px[i], px[i + 1], px[i + 2], px[i + 3])}");
                    }
            }
            finally { Raylib.UnloadImage(image); }

            // Every chunk carries its own CRC, the data leaves in chunks no bigger than the writer's buffer, and IEND closes it.
            var bytes = File.ReadAllBytes(path);
            var chunks = new List<(string type, int length)>();
            // Starts past the 8-byte PNG signature. A chunk is a 4-byte length n, a 4-byte type, n
            // bytes of data and a 4-byte CRC, hence the step of 12 + n.
            for (int at = 8; at < bytes.Length;)
            {
                int n = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
                var typeAndData = bytes.AsSpan(at + 4, n + 4);
                Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + n)), Crc32.Final(Crc32.Update(Crc32.Start, typeAndData)));
                chunks.Add((Encoding.ASCII.GetString(typeAndData[..4]), n));
                at += 12 + n;
            }
            // Distinct keeps first occurrences in order, so this checks the order however many
            // IDAT chunks there are.
            Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type).Distinct());
            Assert.All(chunks.Where(c => c.type == "IDAT"), c => Assert.InRange(c.length, 1, PngRowWriter.ChunkBytes));
            if (kind == "noise") Assert.True(chunks.Count(c => c.type == "IDAT") > 1, "noise does not compress: more than one chunk of it");
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_chunk_checksum_is_the_standard_one_and_a_picture_must_be_whole()
    {
        Assert.Equal(0xCBF43926u, Crc32.Final(Crc32.Update(Crc32.Start, "123456789"u8)));
        Assert.Equal(0xAE426082u, Crc32.Final(Crc32.Update(Crc32.Start, "IEND"u8)));

        using var png = new PngRowWriter(new MemoryStream(), 2, 2);
        Assert.Throws<ArgumentException>(() => png.WriteRow(new byte[4]));
        png.WriteRow(new byte[8]);
        // One row of two is too few to finish, but the refusal must leave the writer usable: the
        // second row and the last Finish succeed.
        Assert.Throws<InvalidOperationException>(png.Finish);
        png.WriteRow(new byte[8]);
        Assert.Throws<InvalidOperationException>(() => png.WriteRow(new byte[8]));
        png.Finish();
    }
}

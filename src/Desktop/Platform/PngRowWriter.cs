/*
 * Turns rows handed over from the top into a PNG on a stream that the caller owns and that stays
 * open. The constructor writes the signature and header at once, so a bad size must be refused
 * before that. WriteRow then filters each row and feeds it to the compressor, whose output
 * IdatChunks cuts into chunks, each closed by a checksum from Crc32. Only Finish, called after the
 * last row, completes the file; Dispose alone releases the compressor without an end chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Writes an 8-bit RGBA PNG one row at a time: the picture is never held whole, only the row
/// before and the row being filtered, and the compressed data leaves in chunks of
/// <see cref="ChunkBytes"/>. Each row gets the filter that leaves the smallest sum of its bytes
/// (as signed values), which is what keeps a screenshot small.
/// </summary>
internal sealed class PngRowWriter : IDisposable
{
    /// <summary>
    /// 32768 bytes of compressed data to a chunk; the last one may be shorter.
    /// </summary>
    public const int ChunkBytes = 32 << 10;

    readonly Stream output;
    readonly IdatChunks chunks;
    readonly ZLibStream zlib;
    readonly int width, height, stride;
    /// <summary>
    /// The two swap after each row. prior starts as zeros, which is what the format takes as the
    /// row above the first.
    /// </summary>
    byte[] prior, row;
    // One filtered row per filter type, each starting with the type's byte.
    readonly byte[][] filtered = new byte[5][];
    int rowsWritten;
    bool finished;

    public PngRowWriter(Stream output, int width, int height)
    {
        // The width limit keeps stride + 1 within an int: 536870911 pixels give 2147483644 bytes,
        // plus one for the filter type.
        if (width <= 0 || height <= 0 || width > (int.MaxValue - 1) / 4) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a picture size");
        this.output = output;
        this.width = width;
        this.height = height;
        stride = width * 4;
        prior = new byte[stride];
        row = new byte[stride];
        // The type byte is set only here; BestFilter fills from index 1 on and leaves it alone.
        for (int f = 0; f < 5; f++) { filtered[f] = new byte[stride + 1]; filtered[f][0] = (byte)f; }

        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, not interlaced
        WriteChunk(output, "IHDR"u8, header);
        chunks = new IdatChunks(output);
        zlib = new ZLibStream(chunks, CompressionLevel.Optimal, leaveOpen: true);
    }

    public int Width => width;
    public int Height => height;

    /// <summary>The next row from the top: <see cref="Width"/> pixels of R, G, B, A bytes.</summary>
    public void WriteRow(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != stride) throw new ArgumentException($"a row is {stride} bytes, not {rgba.Length}", nameof(rgba));
        if (rowsWritten == height || finished) throw new InvalidOperationException("all rows are written");
        // Copied because the next row is filtered against it, by when the caller may have reused
        // its buffer.
        rgba.CopyTo(row);
        zlib.Write(BestFilter());
        (prior, row) = (row, prior);
        rowsWritten++;
    }

    /// <summary>Ends the picture; every row must have been written.</summary>
    public void Finish()
    {
        if (finished) return;
        if (rowsWritten != height) throw new InvalidOperationException($"{rowsWritten} of {height} rows written");
        // The order matters: disposing the compressor pushes its last bytes into chunks, Flush
        // writes that partly filled chunk, and only then may IEND follow.
        zlib.Dispose();
        chunks.Flush();
        WriteChunk(output, "IEND"u8, []);
        output.Flush();
        finished = true;
    }

    public void Dispose()
    {
        zlib.Dispose();
    }

    /// <summary>
    /// Tries all five filters in one pass and returns the cheapest row, type byte included. The
    /// span points into filtered, so it holds only until the next call.
    /// </summary>
    ReadOnlySpan<byte> BestFilter()
    {
        byte[] x = row, b = prior;
        byte[] none = filtered[0], sub = filtered[1], up = filtered[2], avg = filtered[3], paeth = filtered[4];
        long sNone = 0, sSub = 0, sUp = 0, sAvg = 0, sPaeth = 0;
        for (int i = 0; i < stride; i++)
        {
            // a is the same channel one pixel to the left, bi the byte above, c the one above a.
            // Left of the first pixel counts as 0.
            int a = i >= 4 ? x[i - 4] : 0, c = i >= 4 ? b[i - 4] : 0, v = x[i], bi = b[i];
            // Differences wrap modulo 256, which a decoder undoes by adding: v = 3 with a = 250
            // gives -247, stored as 9.
            byte n = (byte)v, s = (byte)(v - a), u = (byte)(v - bi), m = (byte)(v - ((a + bi) >> 1)), p = (byte)(v - Paeth(a, bi, c));
            none[i + 1] = n; sub[i + 1] = s; up[i + 1] = u; avg[i + 1] = m; paeth[i + 1] = p;
            // As a signed value 255 costs 1, not 255. The cast to int is needed because Math.Abs
            // of an sbyte throws on -128.
            sNone += Math.Abs((int)(sbyte)n); sSub += Math.Abs((int)(sbyte)s); sUp += Math.Abs((int)(sbyte)u); sAvg += Math.Abs((int)(sbyte)m); sPaeth += Math.Abs((int)(sbyte)p);
        }
        // Strict comparisons let the lower type win a tie, so an all-zero first row stays
        // unfiltered.
        int best = 0;
        long least = sNone;
        if (sSub < least) { best = 1; least = sSub; }
        if (sUp < least) { best = 2; least = sUp; }
        if (sAvg < least) { best = 3; least = sAvg; }
        if (sPaeth < least) best = 4;
        return filtered[best];
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b, as decoders do. For a
        // = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is taken.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(type);
        to.Write(data);
        // The checksum covers type and data but not the length, which counts the data alone.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Final(Crc32.Update(Crc32.Update(Crc32.Start, type), data)));
        to.Write(word);
    }

    /// <summary>Collects the compressed stream and writes it out as IDAT chunks.</summary>
    sealed class IdatChunks(Stream to) : Stream
    {
        readonly byte[] buffer = new byte[ChunkBytes];
        int used;

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (data.Length > 0)
            {
                // Input may straddle chunks: with 32000 bytes used, 1000 more fill the last 768,
                // flush, and leave 232 for the next chunk.
                int n = Math.Min(data.Length, buffer.Length - used);
                data[..n].CopyTo(buffer.AsSpan(used));
                used += n;
                data = data[n..];
                if (used == buffer.Length) Flush();
            }
        }

        public override void Write(byte[] data, int offset, int count) => Write(data.AsSpan(offset, count));

        public override void Flush()
        {
            // Keeps Finish from adding an empty chunk when the data ended exactly on a full
            // buffer.
            if (used == 0) return;
            WriteChunk(to, "IDAT"u8, buffer.AsSpan(0, used));
            used = 0;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>The CRC-32 PNG chunks end with (reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    static readonly uint[] Table = MakeTable();

    public const uint Start = 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the running value, so pieces can be chained; begin with Start and pass the
    /// result through Final once.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte d in data) crc = Table[(crc ^ d) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Final(uint crc) => crc ^ 0xFFFFFFFFu;

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One shift per bit of the index: 128 reaches 1 after seven shifts, and the eighth
            // yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

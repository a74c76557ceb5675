using System.Buffers.Binary;
using System.Numerics;

namespace MotoCircuit.Game.content;

/// <summary>
/// A 128-bit checksum for cache entries and their file names. It guards against damage and
/// stale names, not against anyone forging an entry (the cache holds nothing a player could
/// gain by forging), so it needs no cryptographic library: SHA-256 here loaded the runtime's
/// crypto assembly and the system's crypto library, about 5 MB of the window game's memory.
/// Four lanes take 8 bytes each in turn; every step is a bijection of its lane for a given word,
/// so two inputs of one length that differ in any word leave different lane states.
/// </summary>
public static class ContentHash
{
    public const int Bytes = 16;

    const ulong K1 = 0x9E3779B97F4A7C15, K2 = 0xC2B2AE3D27D4EB4F, K3 = 0x165667B19E3779F9, K4 = 0xD6E8FEB86659FD93;

    /// <summary>Writes the checksum of <paramref name="data"/> into the first 16 bytes of <paramref name="into"/>.</summary>
    public static void Compute(ReadOnlySpan<byte> data, Span<byte> into)
    {
        ulong a = K1, b = K2, c = K3, d = K4;
        int at = 0;
        for (; at + 32 <= data.Length; at += 32)
        {
            a = Step(a, BinaryPrimitives.ReadUInt64LittleEndian(data[at..]));
            b = Step(b, BinaryPrimitives.ReadUInt64LittleEndian(data[(at + 8)..]));
            c = Step(c, BinaryPrimitives.ReadUInt64LittleEndian(data[(at + 16)..]));
            d = Step(d, BinaryPrimitives.ReadUInt64LittleEndian(data[(at + 24)..]));
        }
        // The last words, zero-padded; the length below tells a padded input from a longer one.
        Span<byte> tail = stackalloc byte[32];
        tail.Clear();
        data[at..].CopyTo(tail);
        a = Step(a, BinaryPrimitives.ReadUInt64LittleEndian(tail));
        b = Step(b, BinaryPrimitives.ReadUInt64LittleEndian(tail[8..]));
        c = Step(c, BinaryPrimitives.ReadUInt64LittleEndian(tail[16..]));
        d = Step(d, BinaryPrimitives.ReadUInt64LittleEndian(tail[24..]));
        ulong length = (ulong)data.Length;
        // Each half takes every lane, so a change in any one reaches both.
        ulong h1 = Mix(a ^ BitOperations.RotateLeft(c, 23) ^ length) ^ Mix(b + d);
        ulong h2 = Mix(b ^ BitOperations.RotateLeft(d, 41) ^ (length * K3)) ^ Mix(a + c + K4);
        h1 = Mix(h1 + h2);
        h2 = Mix(h2 ^ h1);
        BinaryPrimitives.WriteUInt64LittleEndian(into, h1);
        BinaryPrimitives.WriteUInt64LittleEndian(into[8..], h2);
    }

    static ulong Step(ulong lane, ulong word) => BitOperations.RotateLeft((lane ^ word) * K2, 29) * K1;

    // Spreads every input bit over the whole word.
    static ulong Mix(ulong x)
    {
        x ^= x >> 31;
        x *= K4;
        x ^= x >> 29;
        x *= K2;
        x ^= x >> 32;
        return x;
    }
}

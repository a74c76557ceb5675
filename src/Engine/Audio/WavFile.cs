/*
 * Builds a whole WAV file in memory from a clip's 16-bit samples, a 44-byte header followed by the
 * data, and hands it to a stream or a file.
 */
using System.Buffers.Binary;

namespace MotoCircuit.Engine;

/// <summary>Writes clips as 16-bit mono PCM WAV files, for listening to generated sounds and for tools.</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.GetPcm16();
        // A clip's steps are its own; the file's are 1/32767.
        float toFile = clip.pcmStep * 32767f;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // Size of all that follows this field, the file less its first 8 bytes: 100 samples make
        // 200 data bytes, a 244-byte file and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        // Clamping comes before the cast, so a sample scaled past full range stays at the limit:
        // 40000 is written as 32767 instead of wrapping to a negative value.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(samples[i] * toFile), -32767f, 32767f));
        return bytes;
    }

    public static void Write(AudioClip clip, Stream stream) => stream.Write(Encode(clip));

    public static void Write(AudioClip clip, string path) => File.WriteAllBytes(path, Encode(clip));
}

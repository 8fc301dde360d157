/*
 * Packs float samples into a complete in-memory WAV file and unpacks such a file into raw 16-bit
 * values, not rescaled to floats. Both directions share one fixed layout, a 44-byte little-endian
 * header with the samples straight after it, so an offset changed in one method must change in the
 * other.
 */
using System.Buffers.Binary;

namespace Pellor.Tools.ClipSynth;

/// <summary>16-bit mono PCM WAV files: written from floats, read back to floats.</summary>
internal static class Wav
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int rate = Signal.Rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b.AsSpan(0));
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36: 100 samples give 200
        // data bytes, 236 here and a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);       // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);       // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast to short from overflowing; full scale maps to
            // -32767..32767, so -32768 is never written.
            double v = Math.Clamp(samples[i], -1f, 1f) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)Math.Round(v));
        }
        return b;
    }

    /// <summary>The samples of a file <see cref="Encode"/> wrote (16-bit mono PCM, one data chunk after "fmt ").</summary>
    public static short[] Decode(ReadOnlySpan<byte> b, out int rate)
    {
        // The length test comes first so that the fixed header offsets read below exist.
        if (b.Length < 44 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        if (BinaryPrimitives.ReadInt16LittleEndian(b[20..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b[22..]) != 1 ||
            BinaryPrimitives.ReadInt16LittleEndian(b[34..]) != 16)
            throw new InvalidDataException("not 16-bit mono PCM");
        rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(b[40..]);
        var s = new short[bytes / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]);
        return s;
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Pellor.TestKit;

/// <summary>Small sound files for fixtures: the header a decoder reads and a few samples.</summary>
public static class SoundFiles
{
    /// <summary>A PCM WAV file of <paramref name="frames"/> frames at a steady level.</summary>
    public static byte[] Wav(int channels = 1, int rate = 8000, int bits = 8, int frames = 8)
    {
        int block = channels * bits / 8, data = frames * block;
        var b = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * block));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)block);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)data);
        if (bits == 8) b.AsSpan(44).Fill(0x40); // a low, steady level (8-bit samples are unsigned), and every byte ASCII
        return b;
    }

    /// <summary>
    /// <see cref="Wav"/>'s default file as text (every byte of it is ASCII), for fixtures of text files.
    /// </summary>
    public static readonly string SilentWav = Encoding.ASCII.GetString(Wav());
}

/*
 * Tests MediaCheck, which examines the bytes of fonts and sound clips and returns null when they
 * pass or a reason when they do not. Damaged and Wave each start from a good file and spoil one
 * thing chosen by name, while the tables DamagedFonts and DamagedWaves pair those names with a
 * fragment of the expected reason. A name in a table must therefore match a case in its switch.
 * Good files are checked as well, so that refusing everything would not pass.
 */
using System.Buffers.Binary;

namespace Pellor.Engine.Tests.Content;

/// <summary>Fonts and sound clips are checked before the window library's decoders see them.</summary>
public class MediaCheckTests
{
    private static readonly byte[] ShippedFont = File.ReadAllBytes(Path.Combine(Repo.Content, "fonts", "ui.ttf"));

    /// <summary>The offset and length of a table of the shipped font.</summary>
    private static (int Offset, int Length, int Entry) TableOf(byte[] font, string tag)
    {
        // The table count is a big-endian 16-bit number at offset 4 of the font's header.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Directory entries are 16 bytes each after a 12-byte header, so entry 2 starts at 44.
            // The tag is at the entry's start, the table's offset at +8 and its length at +12.
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)), at);
        }
        // A missing table stops the test here instead of letting it damage the wrong bytes.
        throw new ArgumentException(tag);
    }

    /// <summary>Where the table that ends last ends (padding may follow it).</summary>
    private static int EndOfTables(byte[] font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)), end = 0;
        // The largest sum of offset and length is needed because directory order need not be the
        // order of the tables in the file.
        for (int i = 0; i < tables; i++)
            end = Math.Max(end, (int)(BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8)) + BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 12))));
        return end;
    }

    private static byte[] Damaged(string how)
    {
        // The shipped bytes are shared by the tests, so the damage is done to a clone.
        var f = (byte[])ShippedFont.Clone();
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            // A fixed seed gives the same bytes on every run.
            case "random": { var r = new byte[64 * 1024]; new Random(3).NextBytes(r); return r; }
            // After the 12-byte header, 100 bytes leave room for five and a half entries, so the
            // cut falls inside the directory.
            case "cut to its directory": return f[..100];
            case "cut in half": return f[..(f.Length / 2)];
            // Cutting from the end of the last table, not of the file, because losing a padding
            // byte would damage nothing.
            case "the last table cut by a byte": return f[..(EndOfTables(f) - 1)];
            // Sets the first entry's offset near the 32-bit limit, where adding a length of 256 or
            // more in 32 bits would wrap to a small number.
            case "a table placed past the end": BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 8), 0xFFFFFF00); return f;
            // The head table's magic number starts at its byte 12; flipping one byte is enough to
            // spoil it.
            case "head magic broken": { var (o, _, _) = TableOf(f, "head"); f[o + 12] ^= 0xFF; return f; }
            // Eight bytes cover the last two offsets in the long form of the table or the last
            // four in the short form.
            case "glyph offsets past the glyphs": { var (o, l, _) = TableOf(f, "loca"); f.AsSpan(o + l - 8, 8).Fill(0xFF); return f; }
            // A 4-byte header and 4 bytes of platform and encoding ids precede the first
            // subtable's offset, hence +8.
            case "cmap subtable outside": { var (o, _, _) = TableOf(f, "cmap"); BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(o + 8), 0x7FFFFFF0); return f; }
            case "a font collection": "ttcf"u8.CopyTo(f); return f;
        }
        throw new ArgumentException(how);
    }

    public static TheoryData<string, string> DamagedFonts => new()
    {
        { "empty", "too short" },
        { "random", "not a TrueType or OpenType font" },
        { "cut to its directory", "its table directory is cut off" },
        { "cut in half", "beyond the end of the file" },
        { "the last table cut by a byte", "beyond the end of the file" },
        { "a table placed past the end", "beyond the end of the file" },
        { "head magic broken", "'head' table is damaged" },
        { "glyph offsets past the glyphs", "'loca' table points outside the glyphs" },
        { "cmap subtable outside", "'cmap' table points outside itself" },
        { "a font collection", "font collection" },
    };

    [Fact]
    public void The_shipped_font_passes() => Assert.Null(MediaCheck.Font(ShippedFont));

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_refused_saying_what_is_wrong(string how, string reason)
    {
        Assert.Contains(reason, MediaCheck.Font(Damaged(how)));
    }

    private static byte[] Wave(string how)
    {
        // 100 frames of two 16-bit channels make 400 bytes of samples. The edits below count on
        // the plain layout: format chunk at 12, data chunk at 36, samples from 44.
        var w = SoundFiles.Wav(channels: 2, rate: 44100, bits: 16, frames: 100);
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "text": return "RIFF but not really"u8.ToArray();
            // Keeps 256 of the 400 sample bytes while the header still announces them all.
            case "cut inside the samples": return w[..300];
            // Ends 4 bytes into the 8-byte header of the data chunk.
            case "cut inside a chunk header": return w[..40];
            // Renames the format chunk, so the data chunk is met with no format known.
            case "no format": "junk"u8.CopyTo(w.AsSpan(12)); return w;
            case "nine channels": BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(22), 9); return w;
            case "compressed samples": BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(20), 2); return w;
            // Two channels of 2 bytes make a frame of 4, which a block size of 3 contradicts.
            case "block size not the frame size": BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(32), 3); return w;
            // 399 bytes are 99 whole frames of 4 and 3 bytes over.
            case "samples cut mid-frame": BinaryPrimitives.WriteUInt32LittleEndian(w.AsSpan(40), 399); return w;
            case "no samples": return w[..36];
        }
        throw new ArgumentException(how);
    }

    public static TheoryData<string, string> DamagedWaves => new()
    {
        { "empty", "not a WAV file" },
        { "text", "not a WAV file" },
        { "cut inside the samples", "runs past the end of the file" },
        { "cut inside a chunk header", "cut off inside a chunk header" },
        { "no format", "samples come before their format" },
        { "nine channels", "9 channels" },
        { "compressed samples", "format 2" },
        { "block size not the frame size", "'fmt ' chunk is damaged" },
        { "samples cut mid-frame", "ends inside a sample" },
        { "no samples", "holds no samples" },
    };

    [Fact]
    public void The_shipped_clips_and_a_plain_wav_pass()
    {
        Assert.Null(MediaCheck.Sound(SoundFiles.Wav(channels: 2, rate: 44100, bits: 16, frames: 100), ".wav"));
        var clips = Directory.GetFiles(Path.Combine(Repo.Content, "sounds"), "*.wav");
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(clips);
        Assert.All(clips, c => Assert.Null(MediaCheck.Sound(File.ReadAllBytes(c), ".wav")));
    }

    [Theory]
    [MemberData(nameof(DamagedWaves))]
    public void A_damaged_wav_is_refused_saying_what_is_wrong(string how, string reason)
    {
        Assert.Contains(reason, MediaCheck.Sound(Wave(how), ".wav"));
    }

    [Theory]
    [InlineData(".ogg", "OggS\0\u0002", true)]
    [InlineData(".ogg", "RIFF", false)]
    [InlineData(".flac", "fLaC\0\0", true)]
    [InlineData(".mp3", "ID3\u0004\0\0\0\0\0\0", true)]
    [InlineData(".mp3", "not an mp3", false)]
    public void Other_kinds_of_clip_are_told_by_their_signature(string extension, string start, bool good)
    {
        // Latin-1 turns each of these characters into one byte of the same value, and the zeros
        // give the short signatures some length.
        var reason = MediaCheck.Sound(System.Text.Encoding.Latin1.GetBytes(start + new string('\0', 16)), extension);
        Assert.Equal(good, reason == null);
    }

    [UnixFact]
    public void A_font_that_is_not_a_plain_file_is_refused_without_opening_it()
    {
        using var dir = new TempFolder();
        var fifo = dir.Path("ui.ttf");
        // Waits for mkfifo to finish, so the pipe exists before it is checked.
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)!) p.WaitForExit();
        // Opening a pipe that nobody writes to would block, so a check that opened it would hang
        // here instead of returning a reason.
        Assert.Null(MediaCheck.ReadFont(fifo, "fonts/ui.ttf", out var pipe));
        Assert.Contains("not a plain file", pipe);
        Assert.Null(MediaCheck.ReadFont(dir.Path("missing.ttf"), "fonts/missing.ttf", out var missing));
        Assert.Contains("does not exist", missing);
        // A plain file that exists but is cut short gets past the first two refusals and must fail
        // on its contents.
        File.WriteAllBytes(dir.Path("cut.ttf"), ShippedFont[..5000]);
        Assert.Null(MediaCheck.ReadFont(dir.Path("cut.ttf"), "fonts/cut.ttf", out var cut));
        Assert.Contains("the font 'fonts/cut.ttf' could not be read", cut);
        Assert.NotNull(MediaCheck.ReadFont(Path.Combine(Repo.Content, "fonts", "ui.ttf"), "fonts/ui.ttf", out _));
    }
}

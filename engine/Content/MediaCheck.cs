/*
 * Decides from the bytes alone whether a font or sound file is fit to be handed to a decoder.
 * ReadFont and ReadSound load a file through ContentFileReader, pass the bytes to Font or Sound,
 * and turn the phrase those return into a full message; a null phrase means no fault was found.
 * Font records every table's place first, because its later checks slice the tables by those
 * records. Sound chooses by file extension, and only WAV files are walked in depth, by Wave. No
 * state is kept between calls.
 */
using System.Buffers.Binary;

namespace Pellor.Engine;

/// <summary>
/// Checks the binary content the window library decodes (fonts, sound clips) before it sees it:
/// its decoders trust the offsets and sizes inside a file, so a cut-off or random file would crash
/// the game instead of being refused. What is checked: a TrueType/OpenType font's table directory
/// and the tables the rasteriser reads first; a WAV file's RIFF header and chunks; the signature
/// of the other sound kinds.
/// </summary>
public static class MediaCheck
{
    /// <summary>
    /// The bytes of the font at <paramref name="fullPath"/> (named <paramref name="path"/> in messages)
    /// when it is a plain file of a sane size holding a font the rasteriser can read; else null and why not.
    /// </summary>
    public static byte[]? ReadFont(string fullPath, string path, out string reason)
    {
        // A refusal from the file reader wins over any fault of the content, and the content is
        // checked only when there are bytes. An empty reason is the sign of success, so the bytes
        // are returned only with it.
        var bytes = ContentFileReader.TryRead(fullPath, path, out var refused);
        reason = refused ?? (bytes != null && Font(bytes) is { } wrong ? $"the font '{path}' could not be read: {wrong}" : "");
        return reason.Length == 0 ? bytes : null;
    }

    /// <summary>As <see cref="ReadFont"/>, for a sound clip (its kind by its name's ending).</summary>
    public static byte[]? ReadSound(string fullPath, string path, out string reason)
    {
        var bytes = ContentFileReader.TryRead(fullPath, path, out var refused);
        reason = refused ?? (bytes != null && Sound(bytes, Path.GetExtension(path)) is { } wrong ? $"the sound clip '{path}' cannot be played: {wrong}" : "");
        return reason.Length == 0 ? bytes : null;
    }

    /// <summary>Null when <paramref name="data"/> is a font the rasteriser can read; otherwise what is wrong.</summary>
    public static string? Font(ReadOnlySpan<byte> data)
    {
        // The fixed header takes 12 bytes: the version, the table count at 4, and search fields
        // that are not read here.
        if (data.Length < 12) return "it is too short to be a font";
        uint version = U32(data, 0);
        if (version == Tag("ttcf")) return "it is a font collection; one TrueType or OpenType font is read";
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO")) return "it is not a TrueType or OpenType font";
        int tables = U16(data, 4);
        // Each directory record takes 16 bytes after the header, so 10 tables need 12 + 160 = 172
        // bytes. Passing this makes every record read in the loop lie inside the data.
        if (tables == 0 || 12 + 16L * tables > data.Length) return "its table directory is cut off";
        var found = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            uint tag = U32(data, at);
            // Both are unsigned 32-bit values held as long, so their sum cannot wrap round and
            // slip past the next test. Once that test passes, both fit an int and the casts below
            // lose nothing.
            long offset = U32(data, at + 8), length = U32(data, at + 12);
            if (offset + length > data.Length) return $"its table '{TagText(tag)}' lies beyond the end of the file (the file is cut off or damaged)";
            // When a tag occurs twice, the later record replaces the earlier one.
            found[tag] = ((int)offset, (int)length);
        }
        // Table indexes the dictionary directly and throws on a missing tag, so these five must be
        // known to exist before the code below asks for them.
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!found.ContainsKey(Tag(needed))) return $"it has no '{needed}' table";

        var head = Table(data, found, "head");
        // The full table is 54 bytes, and the constant is the format's fixed magic number at byte
        // 12.
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "its 'head' table is damaged";
        // The format is judged further down, and only for fonts with a 'glyf' table, since only
        // the reading of 'loca' depends on it.
        int locFormat = (short)U16(head, 50);
        var maxp = Table(data, found, "maxp");
        if (maxp.Length < 6) return "its 'maxp' table is damaged";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it holds no glyphs";
        var hhea = Table(data, found, "hhea");
        if (hhea.Length < 36) return "its 'hhea' table is damaged";
        int metrics = U16(hhea, 34);
        // The first glyphs have 4 bytes each (advance and bearing), the remaining ones only a
        // 2-byte bearing. With 100 glyphs and 3 metrics the table needs 12 + 194 = 206 bytes.
        if (metrics == 0 || metrics > glyphs || Table(data, found, "hmtx").Length < 4L * metrics + 2L * (glyphs - metrics)) return "its 'hmtx' table is damaged";

        if (found.ContainsKey(Tag("glyf")))
        {
            if (!found.ContainsKey(Tag("loca"))) return "it has glyphs but no 'loca' table";
            if (locFormat is not (0 or 1)) return "its 'head' table names no glyph index format";
            var loca = Table(data, found, "loca");
            int glyfLength = Table(data, found, "glyf").Length;
            int step = locFormat == 0 ? 2 : 4;
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // entry begins.
            if (loca.Length < (glyphs + 1L) * step) return "its 'loca' table is cut off";
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                // The short format stores half the offset, so a stored 50 means byte 100. Offsets
                // may repeat (an empty glyph) but may not go back or pass the end of 'glyf'.
                long at = step == 2 ? 2L * U16(loca, g * 2) : U32(loca, g * 4);
                if (at < previous || at > glyfLength) return "its 'loca' table points outside the glyphs";
                previous = at;
            }
        }
        else if (!found.ContainsKey(Tag("CFF "))) return "it has no glyph outlines ('glyf' or 'CFF ')";

        var cmap = Table(data, found, "cmap");
        if (cmap.Length < 4) return "its 'cmap' table is damaged";
        int subtables = U16(cmap, 2);
        // The table starts with a 4-byte header, and each subtable record takes 8 bytes with its
        // offset in the last 4.
        if (subtables == 0 || 4 + 8L * subtables > cmap.Length) return "its 'cmap' table is damaged";
        for (int i = 0; i < subtables; i++)
        {
            long offset = U32(cmap, 4 + 8 * i + 4);
            // Subtable offsets count from the start of 'cmap'. Eight bytes cover the format and
            // either of the length fields read below.
            if (offset + 8 > cmap.Length) return "its 'cmap' table points outside itself";
            int format = U16(cmap, (int)offset);
            long length = format >= 8 ? U32(cmap, (int)offset + 4) : U16(cmap, (int)offset + 2);
            if (offset + length > cmap.Length) return "its 'cmap' table points outside itself";
        }
        return null;
    }

    /// <summary>Null when <paramref name="data"/> is a sound the decoder for <paramref name="extension"/> (".wav", ...) can read; otherwise what is wrong.</summary>
    public static string? Sound(ReadOnlySpan<byte> data, string extension)
    {
        switch (extension.ToLowerInvariant())
        {
            case ".wav": return Wave(data);
            case ".ogg": return data.Length >= 4 && data[..4].SequenceEqual("OggS"u8) ? null : "it is not an Ogg file";
            case ".flac": return data.Length >= 4 && data[..4].SequenceEqual("fLaC"u8) ? null : "it is not a FLAC file";
            case ".mp3":
                bool id3 = data.Length >= 10 && data[..3].SequenceEqual("ID3"u8);
                // An MP3 without a tag starts with a frame sync of eleven set bits: 0xFF, then the
                // top three bits of the next byte. For example 0xFB & 0xE0 is 0xE0.
                bool frame = data.Length >= 4 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0;
                return id3 || frame ? null : "it is not an MP3 file";
            default: return $"'{extension}' is not a kind of sound file that is read";
        }
    }

    private static string? Wave(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return "it is not a WAV file (no RIFF/WAVE header)";
        bool format = false;
        int blockAlign = 0;
        // The position is a long because a chunk size can be near 4 GB. It is cast to int only
        // after the header is known to lie inside the data.
        for (long at = 12; at < data.Length;)
        {
            if (at + 8 > data.Length) return "it is cut off inside a chunk header";
            var id = data.Slice((int)at, 4);
            // WAV numbers are little-endian, unlike the big-endian font values that U32 and U16
            // read.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)at + 4, 4));
            long body = at + 8;
            if (body + size > data.Length) return $"its '{System.Text.Encoding.ASCII.GetString(id)}' chunk runs past the end of the file (the file is cut off)";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "its 'fmt ' chunk is too short";
                var f = data.Slice((int)body, 16);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(f), channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag is not (1 or 3 or 0xFFFE)) return $"its samples are of a kind that is not read (format {tag}; PCM or float are)";
                // The extensible format (0xFFFE) carries extra fields after the common 16 bytes,
                // 40 in all.
                if (tag == 0xFFFE && size < 40) return "its 'fmt ' chunk is too short";
                if (channels is < 1 or > 8) return $"it has {channels} channels (1 to 8 are read)";
                if (rate is < 1 or > 384_000) return $"its sample rate {rate} is not one that is read";
                // One block holds a sample for each channel: 16-bit stereo gives 2 * 16 / 8 = 4.
                // This also proves blockAlign is at least 1, which the division for the 'data'
                // chunk relies on.
                if (bits is not (8 or 16 or 24 or 32 or 64) || blockAlign != channels * bits / 8) return "its 'fmt ' chunk is damaged";
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format) return "its samples come before their format";
                // The first 'data' chunk ends the walk, and later chunks are not looked at. With
                // blocks of 4 bytes a size of 10 is refused, while an empty chunk passes.
                return size % blockAlign == 0 ? null : "its 'data' chunk ends inside a sample";
            }
            // Chunks are padded to an even length and the pad is not part of the size, so a 5-byte
            // body moves on by 6.
            at = body + size + (size & 1);
        }
        return "it holds no samples ('data' chunk)";
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<uint, (int Offset, int Length)> found, string tag)
    {
        var (offset, length) = found[Tag(tag)];
        return data.Slice(offset, length);
    }

    /// <summary>
    /// Packs four characters in the order U32 reads them from the file, so tags compare as numbers.
    /// The text needs four characters, hence the trailing space in "CFF ".
    /// </summary>
    private static uint Tag(string text) => (uint)(text[0] << 24 | text[1] << 16 | text[2] << 8 | text[3]);
    private static string TagText(uint tag) => new(new[] { (char)(tag >> 24), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF) });
    /// <summary>
    /// Slice throws outside the data, so callers test the length before they read.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
}

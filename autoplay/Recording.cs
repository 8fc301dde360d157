using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Pellor.Engine;

namespace Pellor.Autoplay;

/// <summary>A preference value as it stood when a recorded run began.</summary>
public readonly record struct PreferenceValue(string Key, PreferenceKind Kind, int Int, float Float, string Text);

/// <summary>
/// A recorded run: what it needs to be played again (seed, frame time, the content it was made
/// with, the start scene and level, the preferences at its start) and the input of every frame.
/// The file format is described in the README ("Recordings"); <see cref="Save"/> and
/// <see cref="Load"/> are its one writer and reader.
/// </summary>
public sealed class Recording
{
    /// <summary>The first bytes of every recording.</summary>
    public static readonly byte[] Magic = "PELLOR-REC"u8.ToArray();
    public const ushort FormatVersion = 1;
    /// <summary>Larger files are refused unread: three hours of input at 60 frames/s stay far below it.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>
    /// The most frames a recording holds: twelve hours of play at 60 frames/s (about 110 MB of
    /// frames in memory). Repeats pack any number of frames into a few bytes, so the file's size
    /// alone does not bound the frames a read would unpack.
    /// </summary>
    public const int MaxFrames = 12 * 60 * 60 * 60;
    private const int ChecksumBytes = 16;

    public int Seed;
    public float FrameTime = 1f / 60f;
    /// <summary>The hash of the content folder the run was made with (<see cref="ContentVersion"/>).</summary>
    public string ContentVersion = "";
    /// <summary>The scene the run began in ("" for the first listed one).</summary>
    public string StartScene = "";
    /// <summary>The level the run was asked to begin at (1-based), 0 when the preferences chose it.</summary>
    public int Level;
    public List<PreferenceValue> Preferences = new();
    public List<InputFrame> Frames = new();
    /// <summary>The final-state hash printed at the end of the recorded run.</summary>
    public string FinalState = "";

    // Writing ------------------------------------------------------------------------------

    /// <summary>
    /// Writes the recording whole: into a temporary file beside <paramref name="path"/>, then renamed
    /// over it. Temporary files that a save killed mid-way left beside it are removed first.
    /// </summary>
    public void Save(string path)
    {
        // A file that no replay would read is not written.
        if (Frames.Count > MaxFrames) throw new IOException($"the run took {Frames.Count} frames, more than the {MaxFrames} a recording holds");
        var bytes = ToBytes();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.RemoveAbandonedTemporaries(full, message => Log.Warning(message));
        AtomicFile.Write(full, bytes);
    }

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(ContentVersion);
            w.Write(Seed);
            w.Write(FrameTime);
            w.Write(StartScene);
            w.Write(Level);
            w.Write7BitEncodedInt(Preferences.Count);
            foreach (var p in Preferences)
            {
                w.Write(p.Key);
                w.Write((byte)p.Kind);
                switch (p.Kind)
                {
                    case PreferenceKind.Int: w.Write(p.Int); break;
                    case PreferenceKind.Float: w.Write(p.Float); break;
                    default: w.Write(p.Text); break;
                }
            }
            w.Write(FinalState);
            w.Write(Frames.Count);
            var frames = EncodeFrames(Frames);
            w.Write7BitEncodedInt(frames.Length);
            w.Write(frames);
        }

        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            // The whole file's length, so that a cut-off copy says "truncated" rather than "corrupt".
            w.Write((long)(Magic.Length + 2 + 8 + body.Length + ChecksumBytes));
            w.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        var bytes = file.ToArray();
        var sum = Checksum(bytes);
        var all = new byte[bytes.Length + ChecksumBytes];
        bytes.CopyTo(all, 0);
        sum.CopyTo(all, bytes.Length);
        return all;
    }

    private static byte[] Checksum(ReadOnlySpan<byte> data) => SHA256.HashData(data)[..ChecksumBytes];

    // Field bits of a changed frame: what differs from the frame before it.
    private const byte FKeys = 1, FPad = 2, FFlags = 4, FPointer = 8, FStick = 16, FScreen = 32, FAll = 63;

    /// <summary>
    /// Frames as runs of repeats: each entry is a count of frames equal to the one before them, then
    /// one changed frame (a byte of changed fields, then those fields); an entry whose field byte
    /// is 0 ends the stream after its repeats. Deflated.
    /// </summary>
    internal static byte[] EncodeFrames(List<InputFrame> frames)
    {
        var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            var prev = default(InputFrame);
            int repeats = 0;
            foreach (var f in frames)
            {
                byte mask = 0;
                if (f.Keys != prev.Keys) mask |= FKeys;
                if (f.PadButtons != prev.PadButtons) mask |= FPad;
                if (Flags(f) != Flags(prev)) mask |= FFlags;
                if (!InputFrame.Same(f.Pointer.X, prev.Pointer.X) || !InputFrame.Same(f.Pointer.Y, prev.Pointer.Y)) mask |= FPointer;
                if (!InputFrame.Same(f.Stick.X, prev.Stick.X) || !InputFrame.Same(f.Stick.Y, prev.Stick.Y)) mask |= FStick;
                if (f.ScreenWidth != prev.ScreenWidth || f.ScreenHeight != prev.ScreenHeight || !InputFrame.Same(f.Dpi, prev.Dpi)) mask |= FScreen;
                if (mask == 0) { repeats++; continue; }
                w.Write7BitEncodedInt(repeats);
                repeats = 0;
                w.Write(mask);
                if ((mask & FKeys) != 0) w.Write(f.Keys);
                if ((mask & FPad) != 0) w.Write(f.PadButtons);
                if ((mask & FFlags) != 0) w.Write(Flags(f));
                if ((mask & FPointer) != 0) { w.Write(f.Pointer.X); w.Write(f.Pointer.Y); }
                if ((mask & FStick) != 0) { w.Write(f.Stick.X); w.Write(f.Stick.Y); }
                if ((mask & FScreen) != 0) { w.Write(f.ScreenWidth); w.Write(f.ScreenHeight); w.Write(f.Dpi); }
                prev = f;
            }
            w.Write7BitEncodedInt(repeats);
            w.Write((byte)0);
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.GetBuffer(), 0, (int)raw.Length);
        return packed.ToArray();
    }

    private static byte Flags(in InputFrame f) => (byte)((f.PointerHeld ? 1 : 0) | (f.GamepadConnected ? 2 : 0) | (f.HasFocus ? 4 : 0));

    // Reading ------------------------------------------------------------------------------

    /// <summary>
    /// Reads a recording. Anything that is not one whole recording of this format (missing, not a
    /// recording, another version, cut off, damaged) is a <see cref="RecordingException"/> saying which.
    /// </summary>
    public static Recording Load(string path)
    {
        byte[] bytes;
        try { bytes = RegularFile.ReadAll(path, MaxFileBytes); }
        catch (FileNotFoundException) { throw new RecordingException($"'{path}' does not exist"); }
        catch (FileRefusedException e) { throw new RecordingException($"'{path}' is not a recording: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"'{path}' cannot be read ({e.Message})");
        }
        return FromBytes(bytes, path);
    }

    public static Recording FromBytes(byte[] bytes, string name = "the recording")
    {
        int head = Magic.Length + 2 + 8;
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new RecordingException($"{name} is not a recording (it does not begin with {Encoding.ASCII.GetString(Magic)})");
        if (bytes.Length < head) throw new RecordingException($"{name} is truncated: it ends inside its header");
        ushort version = BitConverter.ToUInt16(bytes, Magic.Length);
        if (version != FormatVersion)
            throw new RecordingException($"{name} is a recording of format version {version}; this game reads version {FormatVersion}");
        long declared = BitConverter.ToInt64(bytes, Magic.Length + 2);
        if (bytes.Length < declared) throw new RecordingException($"{name} is truncated: {bytes.Length} of its {declared} bytes are there");
        if (bytes.Length != declared || declared < head + ChecksumBytes)
            throw new RecordingException($"{name} is corrupt: its length does not match its header");
        var data = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        if (!Checksum(data).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumBytes)))
            throw new RecordingException($"{name} is corrupt: its checksum does not match its contents");

        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, head, data.Length - head), Encoding.UTF8);
            var rec = new Recording
            {
                ContentVersion = r.ReadString(),
                Seed = r.ReadInt32(),
                FrameTime = r.ReadSingle(),
                StartScene = r.ReadString(),
                Level = r.ReadInt32(),
            };
            if (!(rec.FrameTime > 0f && rec.FrameTime <= 1f)) throw new InvalidDataException($"frame time {rec.FrameTime}");
            int prefs = r.Read7BitEncodedInt();
            if (prefs < 0 || prefs > 100_000) throw new InvalidDataException("preference count");
            for (int i = 0; i < prefs; i++)
            {
                string key = r.ReadString();
                var kind = (PreferenceKind)r.ReadByte();
                rec.Preferences.Add(kind switch
                {
                    PreferenceKind.Int => new PreferenceValue(key, kind, r.ReadInt32(), 0f, ""),
                    PreferenceKind.Float => new PreferenceValue(key, kind, 0, r.ReadSingle(), ""),
                    PreferenceKind.Text => new PreferenceValue(key, kind, 0, 0f, r.ReadString()),
                    _ => throw new InvalidDataException($"preference kind {(int)kind}"),
                });
            }
            rec.FinalState = r.ReadString();
            // Without it a replay has nothing to compare its end with, and would pass unchecked.
            if (rec.FinalState.Length == 0) throw new InvalidDataException("it holds no final state of the recorded run to compare a replay with");
            int count = r.ReadInt32();
            if (count < 0 || count > MaxFrames) throw new InvalidDataException($"it declares {count} frames (a recording holds 0 to {MaxFrames})");
            int length = r.Read7BitEncodedInt();
            var packed = r.ReadBytes(length);
            if (packed.Length != length || r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("frame block length");
            rec.Frames.Capacity = count;
            DecodeFrames(packed, count, rec.Frames);
            return rec;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or IOException or ArgumentException)
        {
            throw new RecordingException($"{name} is corrupt: {e.Message}");
        }
    }

    internal static void DecodeFrames(byte[] packed, int count, List<InputFrame> frames)
    {
        if (count < 0) throw new InvalidDataException("negative frame count");
        using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var r = new BinaryReader(z, Encoding.UTF8);
        var f = default(InputFrame);
        while (true)
        {
            int repeats = r.Read7BitEncodedInt();
            if (repeats < 0 || repeats > count - frames.Count) throw new InvalidDataException("more frames than the header says");
            for (int i = 0; i < repeats; i++) frames.Add(f);
            byte mask = r.ReadByte();
            if (mask == 0) break;
            if ((mask & ~FAll) != 0 || frames.Count >= count) throw new InvalidDataException("a frame that does not fit the header");
            if ((mask & FKeys) != 0) f.Keys = r.ReadUInt32();
            if ((mask & FPad) != 0) f.PadButtons = r.ReadByte();
            if ((mask & FFlags) != 0)
            {
                byte flags = r.ReadByte();
                f.PointerHeld = (flags & 1) != 0;
                f.GamepadConnected = (flags & 2) != 0;
                f.HasFocus = (flags & 4) != 0;
            }
            if ((mask & FPointer) != 0) f.Pointer = new(r.ReadSingle(), r.ReadSingle());
            if ((mask & FStick) != 0) f.Stick = new(r.ReadSingle(), r.ReadSingle());
            if ((mask & FScreen) != 0) { f.ScreenWidth = r.ReadInt32(); f.ScreenHeight = r.ReadInt32(); f.Dpi = r.ReadSingle(); }
            frames.Add(f);
        }
        if (frames.Count != count) throw new InvalidDataException($"{frames.Count} frames where the header says {count}");
    }

    // Preferences ----------------------------------------------------------------------------

    /// <summary>Every key of <paramref name="prefs"/> with its value, in key order.</summary>
    public static List<PreferenceValue> Snapshot(Preferences prefs)
    {
        var list = new List<PreferenceValue>();
        var keys = prefs.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys)
        {
            var kind = prefs.KindOf(k);
            list.Add(new PreferenceValue(k, kind, prefs.GetInt(k), prefs.GetFloat(k), prefs.GetString(k)));
        }
        return list;
    }

    /// <summary>Writes the snapshot into <paramref name="prefs"/> (in-memory preferences of a replay).</summary>
    public static void Restore(Preferences prefs, IEnumerable<PreferenceValue> values)
    {
        foreach (var p in values)
        {
            switch (p.Kind)
            {
                case PreferenceKind.Int: prefs.SetInt(p.Key, p.Int); break;
                case PreferenceKind.Float: prefs.SetFloat(p.Key, p.Float); break;
                case PreferenceKind.Text: prefs.SetString(p.Key, p.Text); break;
            }
        }
    }
}

/// <summary>A recording that cannot be played: the message says what is wrong with the file.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(string message) : base(message) { }
}

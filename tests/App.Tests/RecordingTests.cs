/*
 * Checks the recording file format, the capture and replay of one input frame, and the content
 * version that ties a recording to its content. Sample builds the recording that most format tests
 * write, damage or save, while Damage and Forge turn out files that the reader must refuse. The
 * damaged cases are shared with the replay tests, which feed them through the command line. Tests
 * that could hang on a pipe or an endless device race the read against a timeout.
 */
using System.Numerics;
using Pellor.App;
using Pellor.Autoplay;
using Pellor.Engine;

namespace Pellor.App.Tests;

public class RecordingFormatTests
{
    /// <summary>
    /// Builds 300 frames with fixed contents, so separate calls give equal recordings and a test
    /// may call it again instead of keeping the first.
    /// </summary>
    private static Recording Sample()
    {
        var rec = new Recording { Seed = -7, FrameTime = 1f / 50f, ContentVersion = "abc123", StartScene = "Game", Level = 4, FinalState = "0123456789abcdef" };
        rec.Preferences.Add(new PreferenceValue("LevelCycle", PreferenceKind.Int, 3, 0f, ""));
        rec.Preferences.Add(new PreferenceValue("audio.master", PreferenceKind.Float, 0, 0.25f, ""));
        rec.Preferences.Add(new PreferenceValue("name", PreferenceKind.Text, 0, 0f, "Ünïcode ✓"));
        var f = new InputFrame { ScreenWidth = 1280, ScreenHeight = 720, Dpi = 96f, HasFocus = true };
        for (int i = 0; i < 300; i++)
        {
            // Long runs of the same frame, then one field or several changing at once.
            if (i == 10) f.Keys = 1u << (int)Key.W | 1u << (int)Key.F12;
            if (i == 20) { f.PointerHeld = true; f.Pointer = new Vector2(640.5f, 10f); }
            // Negative zero equals 0f under ==, and the NaN stick of frame 30 does not equal
            // itself, so these values show whether packing and comparing go by bits.
            if (i == 21) f.Pointer = new Vector2(650.25f, -0f);
            if (i == 30) { f.GamepadConnected = true; f.Stick = new Vector2(float.NaN, -1f); f.PadButtons = 0b100001; }
            if (i == 40) { f.ScreenWidth = 1920; f.ScreenHeight = 1080; f.Dpi = 144f; f.HasFocus = false; }
            // For 60 frames the stick differs each time, for example (0.7, -0.7) at frame 210, so
            // no two neighbours can be packed as a repeat.
            if (i >= 200 && i < 260) f.Stick = new Vector2(i / 300f, -i / 300f);
            // The last 20 frames are all zero, which makes every field that was still set change
            // back at once.
            if (i == 280) f = default;
            // InputFrame is a struct, so Add stores a copy and later changes to f leave the frames
            // already added alone.
            rec.Frames.Add(f);
        }
        return rec;
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written_bit_for_bit()
    {
        var rec = Sample();
        var back = Recording.FromBytes(rec.ToBytes());

        Assert.Equal((rec.Seed, rec.FrameTime, rec.ContentVersion, rec.StartScene, rec.Level, rec.FinalState),
                     (back.Seed, back.FrameTime, back.ContentVersion, back.StartScene, back.Level, back.FinalState));
        Assert.Equal(rec.Preferences, back.Preferences);
        Assert.Equal(rec.Frames.Count, back.Frames.Count);
        for (int i = 0; i < rec.Frames.Count; i++) Assert.True(rec.Frames[i].Equals(back.Frames[i]), $"frame {i} differs");
    }

    [Fact]
    public void Unchanging_input_packs_into_a_few_bytes()
    {
        var rec = new Recording();
        var held = new InputFrame { GamepadConnected = true, Stick = new Vector2(0.5f, 0.5f), ScreenWidth = 1280, ScreenHeight = 720, Dpi = 96, HasFocus = true };
        // At 60 frames a second this is 36,000 frames, so even one byte for each would go far over
        // the limit of 200.
        for (int i = 0; i < 60 * 60 * 10; i++) rec.Frames.Add(held);
        // Ten minutes of one held stick: the header and one changed frame.
        Assert.True(rec.ToBytes().Length < 200, $"{rec.ToBytes().Length} bytes");
    }

    [Fact]
    public void A_captured_frame_written_back_gives_the_same_input_and_edges()
    {
        var source = new InputState();
        var screen = new ScreenInfo { Width = 800, Height = 600, Dpi = 120, HasFocus = false };
        // The frame is begun before any input is set, in the source and again in the target,
        // because a press is an edge told against the frame before. The target starts with nothing
        // held, so applying a held Space must also make it read as pressed.
        source.BeginFrame();
        source.SetKey(Key.Space, true);
        source.SetGamepadButton(GamepadButton.Start, true);
        source.SetPointer(true, new Vector2(3, 4));
        source.GamepadConnected = true;
        source.GamepadLeftStick = new Vector2(0.3f, -0.9f);
        var frame = InputFrame.Capture(source, screen);

        var target = new InputState();
        // Starts without the source's values, so the 800x600, 120 dpi and missing focus checked
        // below must have travelled in the frame.
        var targetScreen = new ScreenInfo();
        target.BeginFrame();
        frame.Apply(target, targetScreen);

        Assert.True(target.IsHeld(Key.Space) && target.WasPressed(Key.Space) && !target.IsHeld(Key.W));
        Assert.True(target.WasPressed(GamepadButton.Start));
        Assert.True(target.PointerHeld && target.PointerPressed);
        Assert.Equal(new Vector2(3, 4), target.PointerPosition);
        Assert.Equal(new Vector2(0.3f, -0.9f), target.GamepadLeftStick);
        Assert.Equal((800, 600, 120f, false), (targetScreen.Width, targetScreen.Height, targetScreen.Dpi, targetScreen.HasFocus));
    }

    /// <summary>A damaged copy of a good recording, and a word the refusal must use.</summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "empty", "not a recording" },
        { "text", "not a recording" },
        { "cut in the header", "truncated" },
        { "cut in the frames", "truncated" },
        { "last byte missing", "truncated" },
        { "one body byte changed", "corrupt" },
        { "a byte added", "corrupt" },
        { "version 2", "version 2" },
        { "no final state", "no final state" },
        { "two billion frames in one repeat", "declares 2000000000 frames" },
        { "a negative frame count", "declares -1 frames" },
    };

    /// <summary>
    /// Makes the damaged file for a case name from DamagedFiles. The two lists go together: a name
    /// added there without a case here ends in the exception at the bottom. It accepts the bytes of
    /// any good recording long enough for the cuts, and changes a clone, so the caller's array
    /// stays whole.
    /// </summary>
    internal static byte[] Damage(byte[] good, string how)
    {
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "text": return "frames=600 entities=12\n"u8.ToArray();
            case "cut in the header": return good[..14];
            case "cut in the frames": return good[..(good.Length - 30)];
            case "last byte missing": return good[..^1];
            // Flips one bit and keeps the length, so the file is complete and only the checksum
            // can tell; hence "corrupt" and not "truncated".
            case "one body byte changed": { var b = (byte[])good.Clone(); b[40] ^= 0x10; return b; }
            // A file longer than its declared length counts as corrupt, while a shorter one counts
            // as truncated.
            case "a byte added": return good.Append((byte)0).ToArray();
            // The version follows the magic bytes, low byte first. The checksum no longer fits
            // either, yet the message must speak of version 2, so the reader has to look at the
            // version before the checksum.
            case "version 2": { var b = (byte[])good.Clone(); b[Recording.Magic.Length] = 2; return b; }
            case "no final state": return Forge(finalState: "", count: 1, entries: w => { w.Write7BitEncodedInt(1); w.Write((byte)0); });
            // A handful of bytes with a good checksum that would unpack into 18 GB of frames.
            case "two billion frames in one repeat": return Forge("0123456789abcdef", 2_000_000_000, w => { w.Write7BitEncodedInt(2_000_000_000); w.Write((byte)0); });
            // The checksum is right here as well, so the refusal must come from a check of the
            // count itself.
            case "a negative frame count": return Forge("0123456789abcdef", -1, w => { w.Write7BitEncodedInt(0); w.Write((byte)0); });
        }
        throw new ArgumentException(how);
    }

    /// <summary>A file made by hand to the documented format, its checksum right, with the given final state, frame count and frame entries.</summary>
    private static byte[] Forge(string finalState, int count, Action<BinaryWriter> entries)
    {
        // Built from the inside out, since each layer states the length of the one within: the
        // entries are written raw, deflated, placed in the body behind their packed length, and
        // the body is then wrapped in header and checksum.
        var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, System.Text.Encoding.UTF8, leaveOpen: true)) entries(w);
        var packed = new MemoryStream();
        // The using statement closes the deflate stream at once, which flushes its last block;
        // packed.Length is only complete after that.
        using (var z = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // BinaryWriter stores no field names or types, so the order and width of these writes
            // must match what the reader takes. A change to the body's layout has to be made here
            // too, or the forged files fail for another reason than the one under test.
            w.Write("content"); w.Write(1); w.Write(1f / 60f); w.Write(""); w.Write(1);
            w.Write7BitEncodedInt(0);
            w.Write(finalState);
            w.Write(count);
            w.Write7BitEncodedInt((int)packed.Length);
            w.Write(packed.ToArray());
        }
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Recording.Magic);
            w.Write(Recording.FormatVersion);
            // The declared length is that of the whole file: magic, 2 bytes of version, the 8
            // bytes of this number, the body and 16 bytes of checksum.
            w.Write((long)(Recording.Magic.Length + 2 + 8 + body.Length + 16));
            w.Write(body.ToArray());
        }
        var head = file.ToArray();
        // The checksum is the first 16 bytes of the SHA-256 of everything before it, header
        // included.
        return head.Concat(System.Security.Cryptography.SHA256.HashData(head)[..16]).ToArray();
    }

    [Fact]
    public async Task A_path_that_is_not_a_regular_file_is_refused_without_reading_it()
    {
        using var dir = new TempFolder();
        var fifo = dir.Path("pipe.rec");
        // Relies on the mkfifo command, and with /dev/zero below, on a Unix-like system.
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)!) await p.WaitForExitAsync();
        Directory.CreateDirectory(dir.Path("folder.rec"));
        foreach (var path in new[] { "/dev/zero", fifo, dir.Path("folder.rec") })
        {
            // A pipe would block the read until a writer comes, /dev/zero never end: neither may be opened.
            var load = Task.Run(() => Recording.Load(path));
            // A blocked read cannot be called off, so it runs as a task against a 20 second delay;
            // the test then fails with the path instead of hanging.
            var first = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(first == load, $"reading {path} did not end");
            var e = await Assert.ThrowsAsync<RecordingException>(() => load);
            Assert.Contains(path, e.Message);
            Assert.Contains("not a recording", e.Message);
        }
    }

    [Fact]
    public void A_run_longer_than_a_recording_holds_is_not_saved_over_the_last_good_one()
    {
        using var dir = new TempFolder();
        var file = dir.Path("long.rec");
        Sample().Save(file);
        var kept = File.ReadAllBytes(file);
        var rec = Sample();
        // Sample already holds 300 frames, so adding MaxFrames more puts the recording 300 over
        // the limit.
        rec.Frames.AddRange(Enumerable.Repeat(rec.Frames[^1], Recording.MaxFrames));

        var e = Assert.Throws<IOException>(() => rec.Save(file));

        Assert.Contains($"more than the {Recording.MaxFrames} a recording holds", e.Message);
        // Comparing the bytes shows that the refused save did not shorten or replace the file
        // first.
        Assert.Equal(kept, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_save_clears_the_temporary_files_that_an_interrupted_save_left_and_keeps_a_fresh_one()
    {
        using var dir = new TempFolder();
        // The three names share one pattern: a dot, the name of the file being saved, ".tmp-" and
        // a GUID of 32 digits. A save recognises its own leftovers by the part before the GUID.
        var stale = dir.Path(".r.rec.tmp-" + Guid.NewGuid().ToString("N"));
        var fresh = dir.Path(".r.rec.tmp-" + Guid.NewGuid().ToString("N"));
        var other = dir.Path(".other.rec.tmp-" + Guid.NewGuid().ToString("N"));
        foreach (var f in new[] { stale, fresh, other }) File.WriteAllText(f, "half a recording");
        // Ages are set after the writing, which would reset them. Five minutes makes a file count
        // as abandoned, but only under the right name: the temporary of other.rec is just as old
        // and must stay.
        foreach (var f in new[] { stale, other }) File.SetLastWriteTimeUtc(f, DateTime.UtcNow - TimeSpan.FromMinutes(5));

        Sample().Save(dir.Path("r.rec"));

        Assert.False(File.Exists(stale), "the abandoned temporary file is gone");
        Assert.True(File.Exists(fresh), "a save under way in another process keeps its file");
        Assert.True(File.Exists(other), "another file's temporaries are not this save's to clear");
        Assert.Equal(Sample().Frames.Count, Recording.Load(dir.Path("r.rec")).Frames.Count);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_saying_what_is_wrong(string how, string word)
    {
        var bytes = Damage(Sample().ToBytes(), how);
        // The bytes are passed in directly; "run.rec" is only the name that the message must
        // repeat to the player.
        var e = Assert.Throws<RecordingException>(() => Recording.FromBytes(bytes, "run.rec"));
        Assert.Contains(word, e.Message);
        Assert.Contains("run.rec", e.Message);
    }

    [Fact]
    public async Task A_content_version_passes_over_a_pipe_in_the_content_folder_without_reading_it()
    {
        using var dir = new TempFolder(("scenes.json", "[]\n"));
        string plain = ContentVersion.Of(dir.Root);
        using (var p = System.Diagnostics.Process.Start("mkfifo", dir.Path("sounds.wav"))!) await p.WaitForExitAsync();
        var version = Task.Run(() => ContentVersion.Of(dir.Root));
        Assert.True(await Task.WhenAny(version, Task.Delay(TimeSpan.FromSeconds(20))) == version, "the version read the pipe");
        // The pipe is not read, but it is not ignored either: its presence alone must give another
        // version than the folder without it.
        Assert.NotEqual(plain, await version);
    }

    [Fact]
    public void A_content_version_follows_every_file_but_not_line_ends()
    {
        using var dir = new TempFolder(("scenes.json", "[\n\"a\"\n]\n"), ("levels/L1.template.json", "{ }\n"), ("sounds/x.wav", "RIFF\r\n"));
        // Each step below changes one thing and compares with the version just before it, so the
        // steps must keep their order.
        string v = ContentVersion.Of(dir.Root);

        dir.Write("scenes.json", "[\r\n\"a\"\r\n]\r\n");
        Assert.Equal(v, ContentVersion.Of(dir.Root));   // a CRLF checkout of the same text

        // One added space leaves the JSON's meaning as it was, but only line ends are evened out,
        // so the version must change.
        dir.Write("levels/L1.template.json", "{ } \n");
        string changed = ContentVersion.Of(dir.Root);
        Assert.NotEqual(v, changed);

        // The contents stay the same and only the name differs, which shows that a file's path is
        // part of the version.
        File.Move(dir.Path("levels/L1.template.json"), dir.Path("levels/L2.template.json"));
        string renamed = ContentVersion.Of(dir.Root);
        Assert.NotEqual(changed, renamed);

        dir.Write("sounds/x.wav", "RIFF\n");   // binary files count byte for byte
        Assert.NotEqual(renamed, ContentVersion.Of(dir.Root));
    }
}

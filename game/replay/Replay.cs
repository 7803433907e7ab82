using System.IO.Compression;
using System.Text;

namespace StuntCycle.Replay;

/// <summary>How a recorded ride ended, as the file stores it.</summary>
public enum ReplayOutcome : byte { Riding = 0, Complete = 1, Fail = 2, TimeUp = 3 }

/// <summary>What happened at a step of a ride, for the viewer's timeline and the splits.</summary>
public enum ReplayEventKind : byte { Checkpoint = 1, Crash = 2, Finish = 3, Restart = 4 }

public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, int Index);

/// <summary>The control hub's intents at one fixed step, exactly as the bicycle read them.</summary>
public struct StepIntents
{
    public float Vertical, Horizontal, VerticalMassShift, HorizontalMassShift;
    /// <summary>Bit 0 rear brake, bit 1 restart, bit 2 full restart.</summary>
    public byte Switches;
    public byte Stunts;

    public const byte RearBrake = 1, Restart = 2, FullRestart = 4;
}

/// <summary>The header: which ride this is and how it ended.</summary>
public sealed record ReplayHeader
{
    public string GameVersion { get; init; } = "";
    /// <summary>"1".."20" for the shipped levels, the level's name for a level file.</summary>
    public string LevelId { get; init; } = "";
    /// <summary>Digest of the level file's content the ride was recorded on.</summary>
    public string LevelDigest { get; init; } = "";
    /// <summary>Bicycle number, from 1.</summary>
    public int Bicycle { get; init; }
    public ReplayOutcome Outcome { get; init; }
    /// <summary>Seconds of the ride at its outcome.</summary>
    public float Seconds { get; init; }
    public DateTime RecordedUtc { get; init; }
    /// <summary>The step (from the play's opening) at which the outcome was decided; -1 while riding.</summary>
    public int OutcomeStep { get; init; } = -1;
    /// <summary>Whether a crash offered a retry (a player's ride) or ended the ride (the autopilot's).</summary>
    public bool RetryOffered { get; init; }
    /// <summary>Length of one fixed step the ride was recorded at.</summary>
    public float FixedDeltaTime { get; init; }
}

/// <summary>A damaged, truncated, foreign or too new replay file: the message says which, plainly.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One recorded ride: its header, the intents of every fixed step from the countdown on, and the
/// events. The file is a plain magic and format version (so a foreign or newer file is told apart
/// before anything is unpacked), then a checked, deflated body with the intents stored field by
/// field, which packs far tighter than step by step.
/// </summary>
public sealed class ReplayData
{
    public const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "SCRP"u8;
    /// <summary>Larger than any ride the game allows (hours of steps): a bigger count is damage.</summary>
    public const int MaxSteps = 4_000_000;

    public ReplayHeader Header { get; init; } = new();
    public StepIntents[] Steps { get; init; } = [];
    public ReplayEvent[] Events { get; init; } = [];
    /// <summary>A digest of the ridden bicycle's pose before each step (empty when not taken): where a re-ride parts from the ride.</summary>
    public uint[] Poses { get; init; } = [];
    /// <summary>The length of every frame from the play's opening: a re-ride runs the same frames.</summary>
    public float[] Frames { get; init; } = [];
    /// <summary>The actions held in every frame, one bit an action (the play's buttons as much as the ride's keys).</summary>
    public ulong[] FrameActions { get; init; } = [];

    /// <summary>The poses a viewer shows, every few steps.</summary>
    public Snapshots Snapshots { get; init; } = new();

    /// <summary>Seconds of game time the recorded steps cover.</summary>
    public float StepSeconds => Steps.Length * Header.FixedDeltaTime;

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            var h = Header;
            w.Write(h.GameVersion); w.Write(h.LevelId); w.Write(h.LevelDigest);
            w.Write(h.Bicycle); w.Write((byte)h.Outcome); w.Write(h.Seconds);
            w.Write(h.RecordedUtc.ToUniversalTime().Ticks); w.Write(h.FixedDeltaTime); w.Write(h.OutcomeStep); w.Write(h.RetryOffered);
            w.Write(Steps.Length);
            // Column by column: a field that holds still for seconds packs to almost nothing.
            foreach (var s in Steps) w.Write(s.Vertical);
            foreach (var s in Steps) w.Write(s.Horizontal);
            foreach (var s in Steps) w.Write(s.VerticalMassShift);
            foreach (var s in Steps) w.Write(s.HorizontalMassShift);
            foreach (var s in Steps) w.Write(s.Switches);
            foreach (var s in Steps) w.Write(s.Stunts);
            w.Write(Events.Length);
            foreach (var e in Events) { w.Write(e.Step); w.Write((byte)e.Kind); w.Write(e.Index); }
            w.Write(Poses.Length);
            foreach (var p in Poses) w.Write(p);
            w.Write(Frames.Length);
            foreach (var f in Frames) w.Write(f);
            foreach (var f in Frames.Length == FrameActions.Length ? FrameActions : new ulong[Frames.Length]) w.Write(f);
            WriteSnapshots(w, Snapshots);
        }
        var raw = body.ToArray();
        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> fixedPart = stackalloc byte[2 + 4 + 8];
        BitConverter.TryWriteBytes(fixedPart, (ushort)FormatVersion);
        BitConverter.TryWriteBytes(fixedPart[2..], raw.Length);
        BitConverter.TryWriteBytes(fixedPart[6..], Fnv(raw));
        file.Write(fixedPart);
        using (var z = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return file.ToArray();
    }

    /// <summary>Reads a replay; throws <see cref="ReplayFormatException"/> with the reason for anything that is not a whole replay this build can read.</summary>
    public static ReplayData FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 14 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("this is not a replay file");
        int version = BitConverter.ToUInt16(bytes[4..]);
        if (version > FormatVersion) throw new ReplayFormatException($"the replay is of a newer format ({version}) than this game reads ({FormatVersion}); update the game to watch it");
        if (version < 1) throw new ReplayFormatException("the replay is damaged (its format number is 0)");
        int length = BitConverter.ToInt32(bytes[6..]);
        ulong digest = BitConverter.ToUInt64(bytes[10..]);
        if (length < 0 || length > MaxSteps * 20L + 4096) throw new ReplayFormatException("the replay is damaged (its length is impossible)");
        var raw = new byte[length];
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes[18..].ToArray()), CompressionMode.Decompress);
            int got = 0;
            while (got < length) { int n = z.Read(raw, got, length - got); if (n == 0) break; got += n; }
            if (got < length) throw new ReplayFormatException("the replay is damaged (it is cut short)");
        }
        catch (InvalidDataException) { throw new ReplayFormatException("the replay is damaged (it cannot be unpacked)"); }
        if (Fnv(raw) != digest) throw new ReplayFormatException("the replay is damaged (its content does not match its checksum)");
        try { return ReadBody(raw); }
        catch (EndOfStreamException) { throw new ReplayFormatException("the replay is damaged (it ends inside its content)"); }
        catch (ArgumentOutOfRangeException) { throw new ReplayFormatException("the replay is damaged (a value is out of range)"); }
        catch (DecoderFallbackException) { throw new ReplayFormatException("the replay is damaged (a name is not text)"); }
    }

    private static ReplayData ReadBody(byte[] raw)
    {
        using var r = new BinaryReader(new MemoryStream(raw), new UTF8Encoding(false, true));
        var h = new ReplayHeader
        {
            GameVersion = r.ReadString(), LevelId = r.ReadString(), LevelDigest = r.ReadString(),
            Bicycle = r.ReadInt32(), Outcome = (ReplayOutcome)r.ReadByte(), Seconds = r.ReadSingle(),
            RecordedUtc = new DateTime(r.ReadInt64(), DateTimeKind.Utc), FixedDeltaTime = r.ReadSingle(), OutcomeStep = r.ReadInt32(), RetryOffered = r.ReadBoolean(),
        };
        if (!Enum.IsDefined(h.Outcome)) throw new ReplayFormatException("the replay is damaged (its outcome is unknown)");
        int n = r.ReadInt32();
        if (n < 0 || n > MaxSteps || (long)n * 18 > raw.Length) throw new ReplayFormatException("the replay is damaged (its step count is impossible)");
        var steps = new StepIntents[n];
        for (int i = 0; i < n; i++) steps[i].Vertical = r.ReadSingle();
        for (int i = 0; i < n; i++) steps[i].Horizontal = r.ReadSingle();
        for (int i = 0; i < n; i++) steps[i].VerticalMassShift = r.ReadSingle();
        for (int i = 0; i < n; i++) steps[i].HorizontalMassShift = r.ReadSingle();
        for (int i = 0; i < n; i++) steps[i].Switches = r.ReadByte();
        for (int i = 0; i < n; i++) steps[i].Stunts = r.ReadByte();
        int m = r.ReadInt32();
        if (m < 0 || (long)m * 9 > raw.Length) throw new ReplayFormatException("the replay is damaged (its event count is impossible)");
        var events = new ReplayEvent[m];
        for (int i = 0; i < m; i++) events[i] = new ReplayEvent(r.ReadInt32(), (ReplayEventKind)r.ReadByte(), r.ReadInt32());
        int np = r.ReadInt32();
        if (np < 0 || np > n) throw new ReplayFormatException("the replay is damaged (it has more poses than steps)");
        var poses = new uint[np];
        for (int i = 0; i < np; i++) poses[i] = r.ReadUInt32();
        int nf = r.ReadInt32();
        if (nf < 0 || (long)nf * 4 > raw.Length) throw new ReplayFormatException("the replay is damaged (its frame count is impossible)");
        var frames = new float[nf];
        for (int i = 0; i < nf; i++) frames[i] = r.ReadSingle();
        var actions = new ulong[nf];
        for (int i = 0; i < nf; i++) actions[i] = r.ReadUInt64();
        var snapshots = ReadSnapshots(r, raw.Length);
        if (r.BaseStream.Position != raw.Length) throw new ReplayFormatException("the replay is damaged (it goes on past its content)");
        return new ReplayData { Header = h, Steps = steps, Events = events, Poses = poses, Frames = frames, FrameActions = actions, Snapshots = snapshots };
    }

    // Each value as its miss against the straight line through the two snapshots before, zigzagged
    // into a varint: what holds still or moves steadily is a run of zeros, the rest a few small bytes.
    private static int Predict(int k, int last, int before) => k < 2 ? last : (int)Math.Clamp(2L * last - before, int.MinValue, int.MaxValue);

    private static void WriteSnapshots(BinaryWriter w, Snapshots s)
    {
        w.Write(s.Paths.Length);
        foreach (var p in s.Paths) w.Write(p);
        w.Write(s.Every);
        w.Write(s.Count);
        int width = s.Width * Snapshots.ValuesPerPose;
        for (int c = 0; c < width; c++)
        {
            int last = 0, before = 0;
            for (int k = 0; k < s.Count; k++)
            {
                int v = s.Values[k * width + c];
                w.Write7BitEncodedInt((int)ZigZag(v - Predict(k, last, before)));
                (before, last) = (last, v);
            }
        }
        for (int c = 0; c < s.Width; c++) for (int k = 0; k < s.Count; k++) w.Write(s.Shown[k * s.Width + c]);
    }

    private static Snapshots ReadSnapshots(BinaryReader r, int rawLength)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > rawLength) throw new ReplayFormatException("the replay is damaged (its pose count is impossible)");
        var paths = new string[n];
        for (int i = 0; i < n; i++) paths[i] = r.ReadString();
        int every = r.ReadInt32(), count = r.ReadInt32();
        if (every < 1 || count < 0 || (long)count * n > rawLength) throw new ReplayFormatException("the replay is damaged (its snapshots are impossible)");
        int width = n * Snapshots.ValuesPerPose;
        var values = new int[count * width];
        for (int c = 0; c < width; c++)
        {
            int last = 0, before = 0;
            for (int k = 0; k < count; k++)
            {
                int v = Predict(k, last, before) + UnZigZag((uint)r.Read7BitEncodedInt());
                values[k * width + c] = v;
                (before, last) = (last, v);
            }
        }
        var shown = new byte[count * n];
        for (int c = 0; c < n; c++) for (int k = 0; k < count; k++) shown[k * n + c] = r.ReadByte();
        return new Snapshots { Paths = paths, Every = every, Count = count, Values = values, Shown = shown };
    }

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}

namespace StuntCycle.Engine.Audio;

/// <summary>
/// The samples of a long clip read from its WAV file while it plays, so a minute of music costs a
/// few blocks of memory instead of its whole length. The first block stays in memory (every play
/// and every loop starts there); the mixer asks for the blocks ahead of each voice, and a
/// background reader fetches them long before they are heard. A block asked for that is not there
/// yet (after a seek) is read on the spot: one small read from a file the system has cached.
/// Everything but the background read runs under the audio system's lock.
/// </summary>
internal sealed class StreamedPcm : IDisposable
{
    /// <summary>Frames per block: about 0.37 s at 44.1 kHz, 64 KB of stereo.</summary>
    public const int BlockFrames = 16384;
    /// <summary>Blocks kept besides the first: the reading voices' current and next blocks, with room for two voices and the reads on their way.</summary>
    private const int Slots = 8;
    /// <summary>How far ahead of a voice its blocks are asked for, in blocks of its own pace.</summary>
    private const int AheadBlocks = 2;

    private const int Empty = 0, Loading = 1, Ready = 2;

    private readonly Pcm16File _file;
    private readonly string _name;
    private readonly short[] _first;
    private readonly short[][] _data = new short[Slots][];
    private readonly int[] _block = new int[Slots];
    private readonly int[] _state = new int[Slots];
    private readonly long[] _used = new long[Slots];
    private readonly short[][] _spare = new short[2][];
    private int _nextSpare;
    private long _clock;
    private volatile bool _disposed;
    private int _readFailures;

    public int Channels => _file.Channels;
    public int SampleRate => _file.SampleRate;
    public int Frames => _file.Frames;
    public int BlockCount => (Frames + BlockFrames - 1) / BlockFrames;

    /// <summary>Blocks read on the spot because the background reader had not brought them in time (a health figure).</summary>
    public int BlockingReads { get; private set; }

    /// <summary>Blocks asked for and not yet read by the background reader.</summary>
    public int BlocksOnTheirWay
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Slots; i++) if (Volatile.Read(ref _state[i]) == Loading) n++;
            return n;
        }
    }

    public StreamedPcm(Pcm16File file, string name)
    {
        _file = file;
        _name = name;
        int samples = BlockFrames * file.Channels;
        _first = new short[samples];
        Read(0, _first);
        for (int i = 0; i < Slots; i++) { _data[i] = new short[samples]; _block[i] = -1; }
        _spare[0] = new short[samples];
        _spare[1] = new short[samples];
    }

    /// <summary>Frame range [First, End) of a block.</summary>
    public (int First, int End) RangeOf(int block) => (block * BlockFrames, Math.Min(Frames, (block + 1) * BlockFrames));

    /// <summary>The samples of a block (interleaved, from its first frame), read now if they are not here.</summary>
    public short[] Block(int block)
    {
        if (block == 0) return _first;
        long now = ++_clock;
        for (int i = 0; i < Slots; i++)
        {
            if (_block[i] == block && Volatile.Read(ref _state[i]) == Ready)
            {
                _used[i] = now;
                return _data[i];
            }
        }
        BlockingReads++;
        int slot = Victim();
        if (slot < 0)
        {
            // Every slot is on its way in (only with many voices on one clip): read past the cache.
            var spare = _spare[_nextSpare ^= 1];
            Read(block, spare);
            return spare;
        }
        _block[slot] = block;
        _used[slot] = now;
        Read(block, _data[slot]);
        Volatile.Write(ref _state[slot], Ready);
        return _data[slot];
    }

    /// <summary>Asks the background reader for the blocks a voice at that frame, moving that many frames per output frame, will need next.</summary>
    public void Prefetch(double position, double step, bool loop)
    {
        if (_disposed || Frames == 0) return;
        int current = (int)(Math.Clamp(position, 0, Frames - 1) / BlockFrames);
        int ahead = Math.Max(1, (int)Math.Ceiling(AheadBlocks * Math.Max(1.0, step)));
        int count = BlockCount;
        bool asked = false;
        for (int k = 0; k <= ahead && k < count; k++)
        {
            int b = current + k;
            if (b >= count) { if (!loop) break; b %= count; }
            if (b == 0 || Has(b)) continue;
            int slot = Victim();
            if (slot < 0) break;
            _block[slot] = b;
            _used[slot] = ++_clock;
            Volatile.Write(ref _state[slot], Loading);
            asked = true;
        }
        if (asked) Reader.Ask(this);
    }

    private bool Has(int block)
    {
        for (int i = 0; i < Slots; i++)
            if (_block[i] == block && Volatile.Read(ref _state[i]) != Empty) { _used[i] = ++_clock; return true; }
        return false;
    }

    // The least recently used slot that is not being filled (-1 when all are): never one of the
    // blocks the voices are reading now, which were all touched after it.
    private int Victim()
    {
        int best = -1;
        for (int i = 0; i < Slots; i++)
        {
            int s = Volatile.Read(ref _state[i]);
            if (s == Loading) continue;
            if (s == Empty) return i;
            if (best < 0 || _used[i] < _used[best]) best = i;
        }
        return best;
    }

    /// <summary>Bytes of samples held in memory: the first block, the slots and the spares.</summary>
    public long ResidentBytes => (_first.Length + (Slots + 2L) * _first.Length) * 2;

    private void Read(int block, short[] into) => ReadAt(block * BlockFrames * Channels, into);

    /// <summary>Reads samples from the file without touching the blocks (any thread); sampleIndex counts interleaved samples and is a whole frame.</summary>
    public void ReadDirect(int sampleIndex, Span<short> into) => ReadAt(sampleIndex, into);

    private void ReadAt(int sampleIndex, Span<short> into)
    {
        try
        {
            if (_disposed) { into.Clear(); return; }
            _file.ReadSamples(sampleIndex, into);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            into.Clear();
            if (Interlocked.Increment(ref _readFailures) == 1) Log.Error($"Audio: reading '{_name}' failed ({e.Message}); it plays silence where it cannot be read");
        }
    }

    /// <summary>Background side: fills every slot asked for.</summary>
    private void FillAsked()
    {
        for (int i = 0; i < Slots; i++)
        {
            if (Volatile.Read(ref _state[i]) != Loading) continue;
            Read(_block[i], _data[i]);
            Volatile.Write(ref _state[i], Ready);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _file.Dispose();
    }

    /// <summary>One background thread for every streamed clip; it sleeps until a mixer asks.</summary>
    private static class Reader
    {
        private static readonly object Gate = new();
        private static readonly AutoResetEvent Wake = new(false);
        private static List<StreamedPcm> _asked = new(), _working = new();
        private static Thread? _thread;

        public static void Ask(StreamedPcm s)
        {
            lock (Gate)
            {
                if (!_asked.Contains(s)) _asked.Add(s);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Audio stream reader" };
                    _thread.Start();
                }
            }
            Wake.Set();
        }

        private static void Run()
        {
            while (true)
            {
                Wake.WaitOne();
                lock (Gate) (_asked, _working) = (_working, _asked);
                foreach (var s in _working) s.FillAsked();
                _working.Clear();
            }
        }
    }
}

/*
 * Opens the sound device and feeds it the audio system's mix. TryOpen creates the stream, records
 * the instance in a static field, then registers Fill and starts playback. From then on Fill runs
 * on the device's thread, finds the instance through that field and has AudioSystem.Mix produce
 * the requested frames. Dispose stops the stream and closes the device, and only then lets another
 * instance open.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace StuntCycle.Engine.Audio;

/// <summary>
/// The sound device: one float stereo stream whose buffers raylib's mixing thread asks for; we mix
/// every voice into them ourselves, so voices overlap freely and their positions are exactly what
/// was heard.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IDisposable
{
    private const int BufferFrames = 1024; // about 23 ms: short enough for clicks to feel immediate
    /// <summary>
    /// Fill is static and receives no instance, so it looks here; volatile because the opening and
    /// mixing threads share it.
    /// </summary>
    private static volatile RaylibAudioBackend? _active;
    private readonly AudioSystem _system;
    private AudioStream _stream;
    private float[] _scratch = new float[BufferFrames * 2];
    private bool _disposed;
    private static int _callbackFailures;

    private RaylibAudioBackend(AudioSystem system) { _system = system; }

    /// <summary>
    /// Returns null when the device is already in use, cannot be opened or the library fails to
    /// load, leaving the caller on its silent backend.
    /// </summary>
    public static RaylibAudioBackend? TryOpen(AudioSystem system)
    {
        if (_active != null) { Log.Warning("Audio: the sound device is already in use by another engine"); return null; }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound device could be opened; playing silently");
                return null;
            }
            var b = new RaylibAudioBackend(system);
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            // 32 bits and 2 channels must match Fill, which writes interleaved float pairs.
            b._stream = Raylib.LoadAudioStream((uint)AudioSystem.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(b._stream))
            {
                Log.Warning("Audio: the output stream could not be created; playing silently");
                Raylib.CloseAudioDevice();
                return null;
            }
            // Set before the callback is registered, since Fill outputs silence while this is
            // null.
            _active = b;
            Raylib.SetAudioStreamCallback(b._stream, &Fill);
            Raylib.PlayAudioStream(b._stream);
            return b;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: the sound library is unavailable ({e.Message}); playing silently");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var b = _active;
            if (b == null || b._disposed) { span.Clear(); return; }
            // Grows only when a request exceeds the 2048 floats (1024 frames) allocated at first.
            if (b._scratch.Length < span.Length) b._scratch = new float[span.Length];
            var scratch = b._scratch.AsSpan(0, span.Length);
            b._system.Mix(scratch, (int)frames);
            scratch.CopyTo(span);
        }
        catch (Exception e)
        {
            // An exception must never cross into native code; play silence and say so (once in a while).
            span.Clear();
            // Logs failures 1, 501, 1001 and so on, so a repeating error does not flood the log.
            if (Interlocked.Increment(ref _callbackFailures) % 500 == 1) Log.Error($"Audio: mixing failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Raised before the stream stops, so a callback starting meanwhile writes silence instead
        // of mixing.
        _disposed = true;
        try
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) { Log.Warning($"Audio: closing the device: {e.Message}"); }
        _active = null;
    }
}

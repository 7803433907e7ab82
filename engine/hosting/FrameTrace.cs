using System.Buffers.Text;
using System.Text;

namespace StuntCycle.Engine.Hosting;

/// <summary>What happened in one frame besides its times, for the trace's marks.</summary>
[Flags]
public enum FrameMarks
{
    None = 0,
    /// <summary>A canvas's cached picture was drawn anew (a render pass of its own).</summary>
    CanvasRedrawn = 1,
    /// <summary>The shadow map was drawn.</summary>
    ShadowMap = 2,
    /// <summary>A texture was made or its pixels sent (a font's glyphs, a picture, a render target).</summary>
    TextureUpload = 4,
    /// <summary>A mesh's vertices were sent.</summary>
    MeshUpload = 8,
    /// <summary>A garbage collection ran.</summary>
    Collection = 16,
}

/// <summary>
/// One line per counted frame, written through a buffer of its own so a frame costs no allocation
/// and, mostly, no system call: the frame's milliseconds, where they went, and marks for the
/// events that can make one frame slower than its neighbours.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    public const string Header = "frame\tms\tscene_ms\tui_ms\tpresent_ms\tfixed_ms\tsteps\tmarks";

    private readonly Stream _out;
    private readonly byte[] _buffer = new byte[1 << 16];
    private int _used;
    private long _frame;

    public FrameTrace(Stream output)
    {
        _out = output;
        Append(Header);
        NewLine();
    }

    /// <summary>Creates or truncates the file.</summary>
    public static FrameTrace Create(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.None));

    /// <summary>
    /// Writes one frame. <paramref name="canvases"/> is how many canvas pictures were drawn anew,
    /// <paramref name="collectedGeneration"/> the oldest generation collected in the frame (-1: none).
    /// </summary>
    public void Frame(double ms, double sceneMs, double uiMs, double presentMs, double fixedMs, int steps, FrameMarks marks, int canvases, int collectedGeneration)
    {
        // The longest line is well under 200 bytes.
        if (_buffer.Length - _used < 256) Flush();
        Number(_frame++); Tab();
        Millis(ms); Tab();
        Millis(sceneMs); Tab();
        Millis(uiMs); Tab();
        Millis(presentMs); Tab();
        Millis(fixedMs); Tab();
        Number(steps); Tab();
        int before = _used;
        if ((marks & FrameMarks.CanvasRedrawn) != 0) { Mark("canvas"); Number(canvases); }
        if ((marks & FrameMarks.ShadowMap) != 0) Mark("shadow");
        if ((marks & FrameMarks.TextureUpload) != 0) Mark("texture");
        if ((marks & FrameMarks.MeshUpload) != 0) Mark("mesh");
        if ((marks & FrameMarks.Collection) != 0) { Mark("gc"); Number(Math.Max(0, collectedGeneration)); }
        if (_used == before) Append("-");
        NewLine();
    }

    private void Mark(string name)
    {
        if (_buffer[_used - 1] != (byte)'\t') _buffer[_used++] = (byte)' ';
        Append(name);
    }

    private void Millis(double v)
    {
        if (!double.IsFinite(v) || v < 0) v = 0;
        Utf8Formatter.TryFormat(v, _buffer.AsSpan(_used), out int n, new System.Buffers.StandardFormat('F', 3));
        _used += n;
    }

    private void Number(long v)
    {
        Utf8Formatter.TryFormat(v, _buffer.AsSpan(_used), out int n);
        _used += n;
    }

    private void Tab() => _buffer[_used++] = (byte)'\t';
    private void NewLine() => _buffer[_used++] = (byte)'\n';
    private void Append(string ascii) => _used += Encoding.ASCII.GetBytes(ascii, _buffer.AsSpan(_used));

    public void Flush()
    {
        if (_used == 0) return;
        _out.Write(_buffer, 0, _used);
        _used = 0;
    }

    public void Dispose()
    {
        Flush();
        _out.Dispose();
    }
}

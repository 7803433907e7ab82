using System.Runtime.CompilerServices;
using System.Text;

namespace StuntCycle.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The engine log: every line goes to standard error (at or above <see cref="ConsoleLevel"/>) and
/// to the log file once one is opened in the data folder.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static long _fileBytes;

    /// <summary>Largest the log file grows before it becomes the previous one (".1"); one previous file is kept.</summary>
    public static long MaxFileBytes { get; set; } = 4L * 1024 * 1024;
    /// <summary>Longest line kept; the rest is cut, so one huge message cannot flood the file.</summary>
    public const int MaxLineChars = 16384;

    // The levels and listeners belong to the flow of execution that set them (the host's thread and
    // the tasks it starts), so two games or two tests in one process neither hear nor steer each other.
    private static readonly AsyncLocal<LogLevel?> ConsoleLevelSlot = new(), FileLevelSlot = new();
    private static readonly AsyncLocal<Action<LogLevel, string>?> ListenersSlot = new();

    public static LogLevel ConsoleLevel { get => ConsoleLevelSlot.Value ?? LogLevel.Info; set => ConsoleLevelSlot.Value = value; }
    /// <summary>Debug lines (per-step diagnostics) stay out of the file unless asked for, so a long ride cannot fill the disk.</summary>
    public static LogLevel FileLevel { get => FileLevelSlot.Value ?? LogLevel.Info; set => FileLevelSlot.Value = value; }

    /// <summary>The variable set to "debug" turns the debug lines on, for development; the host names it.</summary>
    public static void ReadLevelFrom(string variable)
    {
        if (string.Equals(Environment.GetEnvironmentVariable(variable), "debug", StringComparison.OrdinalIgnoreCase))
            ConsoleLevel = FileLevel = LogLevel.Debug;
    }
    public static string? FilePath { get; private set; }

    /// <summary>Raised for every line written in the listener's own flow of execution; tests and overlays listen here.</summary>
    public static event Action<LogLevel, string>? Message
    {
        add => ListenersSlot.Value += value;
        remove => ListenersSlot.Value -= value;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>
    /// A debug line written with an interpolated string: the text is only put together when someone
    /// will read it, so the per-step diagnostics cost nothing while debug lines are off.
    /// </summary>
    public static void Debug(ref DebugLine message)
    {
        if (message.Enabled) Write(LogLevel.Debug, message.ToStringAndClear());
    }

    /// <summary>Whether a debug line would go anywhere: the console, the file or a listener.</summary>
    public static bool DebugEnabled => ListenersSlot.Value != null || ConsoleLevel <= LogLevel.Debug || (FileLevel <= LogLevel.Debug && _file != null);

    [InterpolatedStringHandler]
    public ref struct DebugLine
    {
        private DefaultInterpolatedStringHandler _inner;
        public readonly bool Enabled;

        public DebugLine(int literalLength, int formattedCount, out bool enabled)
        {
            Enabled = enabled = DebugEnabled;
            _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public void AppendLiteral(string s) => _inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
        public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
        internal string ToStringAndClear() => _inner.ToStringAndClear();
    }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ListenersSlot.Value?.Invoke(level, message);
        if (level < ConsoleLevel && (level < FileLevel || _file == null)) return; // nothing to format
        if (message.Length > MaxLineChars) message = $"{message.AsSpan(0, MaxLineChars)}… ({message.Length - MaxLineChars} more characters cut)";
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        lock (Gate)
        {
            if (level >= ConsoleLevel)
            {
                try { Console.Error.WriteLine(line); } catch (IOException) { }
            }
            if (_file != null && level >= FileLevel)
            {
                try
                {
                    long bytes = Encoding.UTF8.GetByteCount(line) + 1;
                    if (_fileBytes + bytes > MaxFileBytes && _fileBytes > 0) RotateLocked();
                    _file?.WriteLine(line);
                    _fileBytes += bytes;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file = null; }
            }
        }
    }

    /// <summary>
    /// Opens (appends to) the log file; a file already at its size limit becomes the previous one
    /// first. <paramref name="openForAppend"/> opens a file at the end (the platform's, which
    /// replaces a link at that name by a file of our own, never following it; the log sits below
    /// the platform, so it is handed in). Failure is reported and the log keeps going to stderr.
    /// </summary>
    public static bool OpenFile(string path, Func<string, FileStream> openForAppend)
    {
        ArgumentNullException.ThrowIfNull(openForAppend);
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                FilePath = path;
                _openForAppend = openForAppend;
                OpenLocked();
                if (_fileBytes >= MaxFileBytes) RotateLocked();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                _openForAppend = null;
                try { Console.Error.WriteLine($"[WARN] cannot open log file {path}: {e.Message}"); } catch (IOException) { }
                return false;
            }
        }
        return true;
    }

    private static Func<string, FileStream>? _openForAppend;

    private static void OpenLocked()
    {
        var fs = _openForAppend!(FilePath!);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The current file becomes the previous one (replacing the older previous) and a new one starts.</summary>
    private static void RotateLocked()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        File.Move(FilePath!, FilePath + ".1", overwrite: true);
        OpenLocked();
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        _fileBytes = 0;
        FilePath = null;
        _openForAppend = null;
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

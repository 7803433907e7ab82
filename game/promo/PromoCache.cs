using System.Globalization;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>
/// One set of cache files in the data folder: a descriptor and the icons of its entries, named
/// by position only (nothing from the descriptor ever becomes a file name). Files are replaced
/// atomically, so a kill never leaves a torn one.
/// </summary>
public sealed partial class PromoCache
{
    public string DescriptorFileName { get; }
    public string IconPrefix { get; }

    public PromoCache(string descriptorFileName, string iconPrefix)
    {
        DescriptorFileName = descriptorFileName;
        IconPrefix = iconPrefix;
    }

    /// <summary>The data folder, or null when the run has none.</summary>
    public static string? Folder => Application.PersistentDataPath is { Length: > 0 } p ? p : null;

    public static bool Writable => Folder != null && Application.DataFolderWritable;

    public string GetSettingsFilePath() => Path.Combine(Folder ?? "", DescriptorFileName);

    public string GetImagePath(int i) => Path.Combine(Folder ?? "", IconPrefix + i.ToString(CultureInfo.InvariantCulture) + ".png");

    public bool ConfigFileExists() => Folder != null && File.Exists(GetSettingsFilePath());

    /// <summary>Whether icon i is cached as a file that may hold one: a regular file within the icon cap (anything else is fetched again, and the new file replaces it).</summary>
    public bool ImageExists(int i)
    {
        if (Folder == null) return false;
        try
        {
            using var handle = SafeFile.OpenRegular(GetImagePath(i), PromoLimits.MaxIconBytes);
            return handle != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return false; }
    }

    /// <summary>Reads and decodes a cached icon (any thread); one that is there but cannot be shown is deleted, so the next start fetches it again.</summary>
    public static IconImage? LoadCachedIcon(string path)
    {
        var image = LoadPNG(path);
        if (image == null && (File.Exists(path) || SafeFile.IsLink(path))) TryDelete(path, out _);
        return image;
    }

    /// <summary>The icon files of this cache at the given position and beyond.</summary>
    public IEnumerable<string> IconFilesFrom(int first)
    {
        if (Folder is not { } folder) return [];
        try
        {
            return Directory.EnumerateFiles(folder, IconPrefix + "*.png").Where(path =>
            {
                string middle = Path.GetFileName(path)[IconPrefix.Length..^4];
                return middle.Length is > 0 and < 10 && middle.All(char.IsAsciiDigit)
                    && int.Parse(middle, CultureInfo.InvariantCulture) >= first;
            }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Where a pass of this process stages icon i before it is moved in (the process id keeps two games apart).</summary>
    public string GetStagingPath(int i) => GetImagePath(i) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".new";

    /// <summary>
    /// Removes what killed runs left of this cache: staged icons ("…png.new", or "…png.PID.new" of a
    /// process that is gone) and temporary files of unfinished writes. Files of a game that still
    /// runs, this one included, are left alone. Returns how many were removed.
    /// </summary>
    public int SweepLeftovers()
    {
        if (Folder is not { } folder) return 0;
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, IconPrefix + "*.new"))
            {
                var m = StagedName().Match(Path.GetFileName(path));
                if (!m.Success || !m.Value.StartsWith(IconPrefix, StringComparison.Ordinal)) continue;
                if (m.Groups["pid"].Success && IsRunning(m.Groups["pid"].Value)) continue;
                if (TryDelete(path, out _)) removed++;
            }
            foreach (var path in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                string name = Path.GetFileName(path);
                if (!name.StartsWith(IconPrefix, StringComparison.Ordinal) && !name.StartsWith(DescriptorFileName + ".", StringComparison.Ordinal)) continue;
                var m = TemporaryName().Match(name);
                if (!m.Success || IsRunning(m.Groups["pid"].Value)) continue;
                if (TryDelete(path, out _)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>True unless the process is known to be gone (where that cannot be told, it might still run).</summary>
    private static bool IsRunning(string pid) =>
        !int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id == Environment.ProcessId
        || !OperatingSystem.IsLinux() || Directory.Exists("/proc/" + pid);

    [System.Text.RegularExpressions.GeneratedRegex(@"^[A-Za-z_]+\d{1,9}\.png(\.(?<pid>\d{1,10}))?\.new\z")]
    private static partial System.Text.RegularExpressions.Regex StagedName();

    [System.Text.RegularExpressions.GeneratedRegex(@"\.(?<pid>\d{1,10})-[0-9a-f]{32}\.tmp\z")]
    private static partial System.Text.RegularExpressions.Regex TemporaryName();

    /// <summary>Reads and decodes an icon file (any thread); null when it is missing or not an image.</summary>
    public static IconImage? LoadPNG(string path)
    {
        byte[]? bytes;
        try { bytes = SafeFile.ReadRegular(path, PromoLimits.MaxIconBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
        return bytes == null ? null : IconDecoder.Decode(bytes, out _);
    }

    /// <summary>A UI sprite of the whole picture; null for no picture.</summary>
    public static Sprite? SpriteFromTex2d(IconImage? texture, string name = "promo icon") => texture?.ToSprite(name);

    public Sprite? GetSprite(int i) => SpriteFromTex2d(LoadPNG(GetImagePath(i)), IconPrefix + i.ToString(CultureInfo.InvariantCulture));

    /// <summary>Writes the file through a temporary file of its own beside it and a rename; leftovers of killed writes go first.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        SafeFile.RemoveStaleTemporaries(path);
        SafeFile.WriteAtomic(path, bytes);
    }

    /// <summary>Deletes a file; false (with the reason) when it could not be.</summary>
    public static bool TryDelete(string path, out string? error)
    {
        error = null;
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return false; }
    }

    internal RunState State(Engine.Engine? engine)
    {
        var table = engine != null ? engine.State<RunStates>() : EngineState<RunStates>.Current;
        if (!table.ByFile.TryGetValue(DescriptorFileName, out var s)) table.ByFile[DescriptorFileName] = s = new RunState();
        return s;
    }
}

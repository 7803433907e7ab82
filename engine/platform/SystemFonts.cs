/*
 * Turns a font family name into the path of a font file and remembers the answer, a miss included,
 * so that each name is searched for once. Find walks the search roots first, then asks the
 * fc-match tool, and returns null when neither gives a usable file. One lock covers both the cache
 * and the search, so other callers wait while a lookup runs.
 */
using System.Diagnostics;

namespace StuntCycle.Engine.Platform;

/// <summary>Finds the system's TrueType fonts at run time.</summary>
public static class SystemFonts
{
    public const string DefaultFamily = "DejaVu Sans";
    /// <summary>
    /// Keys are case-sensitive, and a null value records a failed search. Changing SearchRoots
    /// later does not affect names already looked up.
    /// </summary>
    private static readonly Dictionary<string, string?> Cache = new();

    /// <summary>Folders searched for the family's file before asking the font configuration tool.</summary>
    public static string[] SearchRoots { get; set; } = ["/usr/share/fonts", "/usr/local/share/fonts"];

    /// <summary>The font file of that family, or null (logged) when none is found.</summary>
    public static string? Find(string family = DefaultFamily)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(family, out var known)) return known;
            string? path = FromFolders(family) ?? FromFontConfig(family); // the folder walk is quicker than starting a process
            if (path == null) Log.Warning($"font '{family}' not found; using the built-in font");
            else Log.Debug($"font '{family}': {path}");
            Cache[family] = path;
            return path;
        }
    }

    private static string? FromFontConfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Reading starts before the wait so that a full output pipe cannot stall the tool;
            // after two seconds it is killed and the lookup counts as a miss.
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            string file = read.Result.Trim();
            // fc-match names its closest substitute for an unknown family, so the file may belong
            // to another font.
            return IsFontFile(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static string? FromFolders(string family)
    {
        // "DejaVu Sans" looks for "DejaVuSans.ttf", in any letter case.
        string wanted = family.Replace(" ", "") + ".ttf";
        foreach (var root in SearchRoots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 }))
                    if (string.Equals(Path.GetFileName(f), wanted, StringComparison.OrdinalIgnoreCase)) return f;
            }
            catch (IOException) { }
        }
        return null;
    }

    private static bool IsFontFile(string path) =>
        path.Length > 0 && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}

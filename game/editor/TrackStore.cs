using System.Text;
using StuntCycle.Content.Track;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Editor;

/// <summary>One file of the player's tracks folder: its name, and the level or why it cannot be read.</summary>
public sealed record StoredTrack(string Name, string Path, LevelFile? Level, string? Error);

/// <summary>
/// The player's own tracks: level files in the data folder's "levels" folder, each replaced
/// atomically, with a recovery copy of the editor's state written on every change (valid or not)
/// beside them in ".recovery", so a crash or a kill loses no edit. A name the player types becomes
/// a file name only through <see cref="SafeName"/>.
/// </summary>
public sealed class TrackStore(string dataDir)
{
    /// <summary>Longest name a track's file gets, in characters.</summary>
    public const int MaxNameLength = 60;

    public string Folder { get; } = System.IO.Path.Combine(dataDir, "levels");
    private string RecoveryFolder => System.IO.Path.Combine(Folder, ".recovery");

    /// <summary>
    /// The name as a file name: no path separators or characters a file system refuses, no control
    /// characters, no ".." anywhere and no leading dot, trimmed and capped; "track" when nothing is left.
    /// </summary>
    public static string SafeName(string name)
    {
        var invalid = System.IO.Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(name.Length);
        foreach (var c in name.Normalize(NormalizationForm.FormC))
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || invalid.Contains(c)) sb.Append('_');
            else sb.Append(c);
        }
        string s = sb.ToString();
        while (s.Contains("..", StringComparison.Ordinal)) s = s.Replace("..", ".", StringComparison.Ordinal);
        s = s.Trim().TrimStart('.').Trim();
        if (s.Length > MaxNameLength) s = s[..MaxNameLength].TrimEnd();
        // A cut through a surrogate pair would leave half a character.
        if (s.Length > 0 && char.IsHighSurrogate(s[^1])) s = s[..^1];
        s = s.TrimEnd('.', ' ');
        return s.Length == 0 ? "track" : s;
    }

    public string PathFor(string name) => System.IO.Path.Combine(Folder, SafeName(name) + ".json");
    public string RecoveryPathFor(string name) => System.IO.Path.Combine(RecoveryFolder, SafeName(name) + ".json");

    /// <summary>Every level file in the folder, a bad one with its error, by name.</summary>
    public IReadOnlyList<StoredTrack> List()
    {
        if (!Directory.Exists(Folder)) return [];
        var tracks = new List<StoredTrack>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*.json").Order(StringComparer.OrdinalIgnoreCase))
        {
            string name = System.IO.Path.GetFileNameWithoutExtension(path);
            try { tracks.Add(new StoredTrack(name, path, LevelFile.Load(path), null)); }
            catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
            {
                tracks.Add(new StoredTrack(name, path, null, e.Message));
            }
        }
        return tracks;
    }

    /// <summary>Writes the editor's state, valid or not, to the track's recovery copy.</summary>
    public void SaveRecovery(string name, TrackDocument doc)
    {
        Directory.CreateDirectory(RecoveryFolder);
        SafeFile.WriteAtomic(RecoveryPathFor(name), Encoding.UTF8.GetBytes(doc.Text));
    }

    /// <summary>The recovery copy's text when one is left (the editor did not close cleanly), else null.</summary>
    public string? Recovery(string name)
    {
        var bytes = SafeFile.ReadRegular(RecoveryPathFor(name), LevelFile.MaxFileBytes);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    public void DropRecovery(string name)
    {
        string path = RecoveryPathFor(name);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Saves the track file; an invalid state is never written there (false, the file stays as it was).</summary>
    public bool Save(string name, TrackDocument doc)
    {
        if (!doc.IsValid) return false;
        Directory.CreateDirectory(Folder);
        SafeFile.WriteAtomic(PathFor(name), Encoding.UTF8.GetBytes(doc.Text));
        return true;
    }

    public bool Exists(string name) => File.Exists(PathFor(name));

    /// <summary>Renames a track; false when the new name is taken.</summary>
    public bool Rename(string from, string to)
    {
        string target = PathFor(to);
        if (File.Exists(target)) return false;
        File.Move(PathFor(from), target);
        return true;
    }

    /// <summary>Copies a track to the first free name "name 2", "name 3", …; returns the name used.</summary>
    public string Duplicate(string name)
    {
        string safe = SafeName(name);
        for (int n = 2; ; n++)
        {
            string suffix = " " + n;
            string copy = SafeName(safe[..Math.Min(safe.Length, MaxNameLength - suffix.Length)] + suffix);
            if (File.Exists(PathFor(copy))) continue;
            File.Copy(PathFor(name), PathFor(copy));
            return copy;
        }
    }

    /// <summary>Deletes a track and its recovery copy; the editor asks the player first.</summary>
    public void Delete(string name)
    {
        File.Delete(PathFor(name));
        DropRecovery(name);
    }
}

namespace StuntCycle.Engine.Platform;

/// <summary>
/// The file operations the preference store makes, in one place, so a test can put a full disk, a
/// refused read or a stuck rename under a real store. The game uses <see cref="Disk"/>.
/// </summary>
public class StoreFiles
{
    /// <summary>The data folder as it is.</summary>
    public static readonly StoreFiles Disk = new();

    /// <summary>The file's bytes, or null when there is none; see <see cref="SafeFile.ReadRegular"/> for what is refused and how.</summary>
    public virtual byte[]? Read(string path) => SafeFile.ReadRegular(path);

    /// <summary>Replaces the file with these bytes, all or nothing.</summary>
    public virtual void Replace(string path, byte[] bytes) => SafeFile.WriteAtomic(path, bytes);

    /// <summary>Moves whatever has that name (a file, a folder, a pipe, a link) to a free name beside it.</summary>
    public virtual void MoveAside(string path, string target) => SafeFile.MoveAside(path, target);

    /// <summary>Copies the file's bytes to a new file beside it.</summary>
    public virtual void CopyAside(string path, string target) => File.Copy(path, target);

    /// <summary>Anything at all has that name.</summary>
    public virtual bool Exists(string path) => SafeFile.EntryExists(path);
}

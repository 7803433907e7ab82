namespace StuntCycle.Engine.Platform;

/// <summary>
/// Marks a data folder as in use by this process: an exclusive lock on a small file in it, held for
/// the whole run and dropped by the system when the process ends, however it ends (so a crash never
/// leaves the folder locked). A second instance on the same folder finds it held and runs without saving.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _stream;

    public string FilePath { get; }

    private DataFolderLock(FileStream stream, string path) { _stream = stream; FilePath = path; }

    /// <summary>The lock on "name.lock" in the folder, or null when another process holds it (or it cannot be taken at all).</summary>
    public static DataFolderLock? TryAcquire(string dataFolder, string name)
    {
        string path = Path.Combine(dataFolder, name + ".lock");
        try
        {
            // Our own file: a link in its place is removed rather than followed.
            if (SafeFile.IsLink(path)) File.Delete(path);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            try
            {
                // The process id, for a person wondering who holds the folder.
                fs.SetLength(0);
                fs.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
                fs.Flush();
            }
            catch (IOException) { /* the lock is what matters */ }
            return new DataFolderLock(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}

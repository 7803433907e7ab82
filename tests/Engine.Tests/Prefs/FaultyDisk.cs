using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Prefs;

/// <summary>The real data folder, with faults put in on demand: a refused read, a full disk for the next saves.</summary>
internal sealed class FaultyDisk : StoreFiles
{
    /// <summary>Thrown by every read while set.</summary>
    public Exception? ReadFault;
    /// <summary>Thrown by every replace while set; the file on disk is not touched.</summary>
    public Exception? WriteFault;
    /// <summary>Thrown by every move aside while set.</summary>
    public Exception? MoveFault;
    /// <summary>Replaces tried, failed or not.</summary>
    public int Replaces;

    public static IOException DiskFull(string path) => new($"{path}: No space left on device", 28);

    public override byte[]? Read(string path) => ReadFault is { } e ? throw e : base.Read(path);

    public override void MoveAside(string path, string target)
    {
        if (MoveFault is { } e) throw e;
        base.MoveAside(path, target);
    }

    public override void Replace(string path, byte[] bytes)
    {
        Replaces++;
        if (WriteFault is { } e) throw e;
        base.Replace(path, bytes);
    }
}

/*
 * Checks the data folder rule without a usable HOME, the size limits of the log file, and the
 * refusal of WAV files with a false size. The log tests work on the static Log: they open a file
 * in a temporary folder, write, and close it before looking at the result. Because the file and
 * its cap are process-wide, Dispose closes the one and restores the other after each test.
 */
using System.Buffers.Binary;
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Platform;

[Collection(ProcessWide.Name)]
public sealed class LogAndFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-log-").FullName;
    private readonly long _cap = Log.MaxFileBytes;

    public void Dispose()
    {
        // Closed before the folder is deleted, so no open log file is left inside it.
        Log.CloseFile();
        Log.MaxFileBytes = _cap;
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/StuntCycle")]   // no HOME: the account's home
    [InlineData(null, null, "", null)]                                      // nothing absolute anywhere: no folder at all
    [InlineData(null, null, "relative/home", null)]
    [InlineData("relative/home", null, "/acct", "/acct/.local/share/StuntCycle")] // a relative HOME is not used
    [InlineData(null, "/xdg", null, "/xdg/StuntCycle")]
    public void WithoutHOMETheDataFolderIsNeverRelativeToTheWorkingFolder(string? home, string? xdg, string? account, string? expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, Application.ResolveDataPath(null, "StuntCycle", Env, () => account));
    }

    [Fact]
    public void TheLogKeepsTheCurrentFileAndOnePreviousEachUnderItsCap()
    {
        string path = Path.Combine(_dir, "logs", "stuntcycle.log");
        Log.MaxFileBytes = 10_000;
        Assert.True(Log.OpenFile(path, SafeFile.OpenAppendNoFollow));
        // Each message has 70 characters, so 1000 of them make over 70,000 bytes against a cap of
        // 10,000. The file rolls over several times, and the first lines must be gone from both
        // files.
        for (int i = 0; i < 1000; i++) Log.Info($"line {i:0000} " + new string('.', 60));
        Log.CloseFile();

        // Sorted because GetFiles promises no order.
        Assert.Equal(["stuntcycle.log", "stuntcycle.log.1"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
        Assert.All(new[] { path, path + ".1" }, p => Assert.InRange(new FileInfo(p).Length, 1, 10_000));
        Assert.Contains("line 0999", File.ReadAllText(path));
        Assert.DoesNotContain("line 0000", File.ReadAllText(path) + File.ReadAllText(path + ".1"));

        // A file already full at start becomes the previous one.
        File.WriteAllText(path, new string('x', 12_000));
        Assert.True(Log.OpenFile(path, SafeFile.OpenAppendNoFollow));
        Log.Info("after the restart");
        Log.CloseFile();
        // The full file is renamed whole, not cut to the cap, and replaces the earlier previous
        // file.
        Assert.Equal(12_000, new FileInfo(path + ".1").Length);
        Assert.Contains("after the restart", File.ReadAllText(path));
    }

    [Fact]
    public void AHugeAddressOrMessageIsCutInTheLog()
    {
        string path = Path.Combine(_dir, "big.log");
        using (var host = new StuntCycle.Engine.Hosting.HeadlessHost())
        {
            Assert.True(Log.OpenFile(path, SafeFile.OpenAppendNoFollow));
            Assert.True(Application.OpenUrl("https://example.com/" + new string('a', 3_000_000)));
            Assert.False(Application.OpenUrl("ftp://example.com/" + new string('b', 3_000_000)));
            Log.Warning(new string('c', 1_000_000));
            Log.CloseFile();
            Assert.Single(host.OpenedLinks);
        }
        Assert.InRange(new FileInfo(path).Length, 1, 20_000);
        // The address prefix has 20 characters, so with 3,000,000 more the log must state the full
        // length of 3000020 beside the shortened text.
        Assert.Contains("3000020 characters", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(0x7FFFFFF0)]          // body + size overflows
    [InlineData(int.MaxValue)]
    [InlineData(-2)]
    [InlineData(4000)]                // more than the file holds
    public void AWavWhoseHeaderLiesAboutItsSizeReadsAsNoWav(int dataSize)
    {
        string path = Path.Combine(_dir, "c.wav");
        WavFile.Write(path, new float[1000], 1, 44100);
        var bytes = File.ReadAllBytes(path);
        // Offset 40 is where a WAV with the plain 44-byte header keeps the size of its sample
        // data. With 0x7FFFFFF0 there, adding 44 passes int.MaxValue by 29 and would wrap to a
        // negative end.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataSize);
        File.WriteAllBytes(path, bytes);
        Assert.Null(WavFile.Read(path));
    }
}

using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;

namespace StuntCycle.Launch;

/// <summary>`--write-icon DIR`: the application icon at each desktop size and as a Windows icon file, drawn without a window.</summary>
public static class IconExport
{
    /// <summary>The file a size is written to: "stuntcycle-64.png".</summary>
    public static string FileFor(int size) => $"{AppIcon.FileName}-{size}.png";

    /// <summary>Writes every size into the folder (made if missing); the exit code (2: not a folder, 1: could not write).</summary>
    public static int Run(string dir)
    {
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return GameLaunch.Refuse($"--write-icon: '{dir}' is not a usable folder name ({e.Message})");
        }
        if (SafeFile.EntryExists(full) && !Directory.Exists(full))
            return GameLaunch.Refuse($"--write-icon: '{dir}' is there but is not a folder");
        try
        {
            Directory.CreateDirectory(full);
            foreach (int size in AppIcon.Sizes)
            {
                string path = Path.Combine(full, FileFor(size));
                SafeFile.WriteAtomic(path, PngEncoder.Encode(size, size, AppIcon.Render(size)));
                Console.Out.WriteLine(path);
            }
            // Windows picks from one file: the desktop sizes and the small ones its lists and title bars use
            var ico = AppIcon.WindowsSizes.Select(s => (s, PngEncoder.Encode(s, s, AppIcon.Render(s)))).ToList();
            string icoPath = Path.Combine(full, AppIcon.FileName + ".ico");
            SafeFile.WriteAtomic(icoPath, IcoEncoder.Encode(ico));
            Console.Out.WriteLine(icoPath);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLaunch.Complain($"--write-icon: could not write the icon into '{dir}': {e.Message}");
            return 1;
        }
    }
}

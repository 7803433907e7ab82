using System.Reflection;

namespace StuntCycle.Core;

/// <summary>The game's version, as the project file sets it at build time.</summary>
public static class BuildVersion
{
    /// <summary>"0.1.0": the informational version without any build metadata after a '+'.</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        string? v = typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) v = typeof(BuildVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}

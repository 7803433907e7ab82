/*
 * Turns the argument list into a LaunchOptions by looking each argument up in a table whose rows
 * carry a name, an optional value name, help text and a delegate that checks and stores the value.
 * The same table, with the game's extra options merged in, also produces the usage text, so
 * parsing and help cannot drift apart. Every complaint is a FormatException that starts in Parse,
 * a row's delegate or a value checker. ParseOrUsage turns it into printed text and an exit code,
 * while a direct caller of Parse has to catch it.
 */
using System.Globalization;
using System.Text;

namespace StuntCycle.Engine.Hosting;

/// <summary>An option the game adds to the host's own: a flag, or one value checked by <see cref="Validate"/> (null = fine, else the complaint).</summary>
public sealed record ExtraOption(string Name, string? ValueName, string Help, Func<string, string?>? Validate = null);

/// <summary>The parsed command line.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null means no benchmark was asked for; Parse relies on that to reject options that need one.
    /// </summary>
    public float? BenchSeconds { get; set; }
    /// <summary>Seconds a benchmark runs before it counts anything.</summary>
    public float BenchWarmupSeconds { get; set; } = BenchRecorder.DefaultWarmupSeconds;
    public bool PhysicsBench { get; set; }
    /// <summary>With a benchmark: the file that gets a line per counted frame.</summary>
    public string? FrameTrace { get; set; }
    /// <summary>With a benchmark: keep vsync and the normal frame cap, to see what a paced frame costs the machine.</summary>
    public bool BenchCapped { get; set; }
    public string? DataDir { get; set; }
    /// <summary>
    /// 0 to 2 when given, null when the command line did not choose.
    /// </summary>
    public int? Quality { get; set; }
    public string? Screenshot { get; set; }
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public bool Help { get; set; }
    /// <summary>The game's own options by name ("--level"); flags map to "".</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Tests for the key, not the value, because a flag that was given is stored with an empty
    /// value.
    /// </summary>
    public bool Has(string extraName) => Extra.ContainsKey(extraName);
}

/// <summary>Parses "--name value" and "--name=value" options; anything unknown or malformed is an error.</summary>
public static class HostCommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// One table row. A null ValueName marks a flag, whose Apply receives an empty string; Apply
    /// throws FormatException to refuse a value.
    /// </summary>
    private sealed record Def(string Name, string? ValueName, string Help, Action<LaunchOptions, string> Apply);

    /// <summary>
    /// Keep --help as the last row: AllDefs inserts the game's options just before the final entry.
    /// </summary>
    private static readonly Def[] HostDefs =
    [
        new("--headless", null, "no window and no audio device; runs as fast as the machine allows", (o, _) => o.Headless = true),
        new("--bench", "SECONDS", "run that long uncapped, then print one JSON line of frame and fixed-step figures",
            (o, v) => o.BenchSeconds = PositiveFloat("--bench", v)),
        new("--bench-warmup", "SECONDS", $"with --bench: seconds run before counting starts (default {BenchRecorder.DefaultWarmupSeconds:0})",
            (o, v) => o.BenchWarmupSeconds = NonNegativeFloat("--bench-warmup", v)),
        new("--bench-capped", null, "with --bench: keep vsync and the normal frame cap (cpu_cores is then what a paced frame costs)", (o, _) => o.BenchCapped = true),
        new("--frame-trace", "FILE", "with --bench: write one line per counted frame to FILE (its milliseconds, where they went, what happened)",
            (o, v) => o.FrameTrace = NonEmpty("--frame-trace", v)),
        new("--bench-physics", null, "time the physics on fixed setups, print one JSON line of figures and exit", (o, _) => o.PhysicsBench = true),
        new("--data-dir", "DIR", "keep the preference store, caches and logs in DIR", (o, v) => o.DataDir = NonEmpty("--data-dir", v)),
        new("--quality", "0/1/2", "quality preset for this run (0 Low, 1 Medium, 2 High)", (o, v) => o.Quality = IntIn("--quality", v, 0, 2)),
        new("--screenshot", "PATH", "write a PNG of the last frame before exit (window only)", (o, v) =>
        {
            NonEmpty("--screenshot", v);
            // Checked before the assignment and without regard to case, so "shot.PNG" passes and
            // "shot.jpg" stops the parse.
            if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new FormatException("--screenshot: the file name must end in .png");
            o.Screenshot = v;
        }),
        new("--scene", "NAME", "start in the scene of that name", (o, v) => o.Scene = NonEmpty("--scene", v)),
        new("--frames", "N", "run N frames, then exit", (o, v) => o.Frames = IntIn("--frames", v, 1, int.MaxValue)),
        new("--help", null, "print this text", (o, _) => o.Help = true),
    ];

    /// <summary>Parses or throws <see cref="FormatException"/> with a one-line reason.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IReadOnlyList<ExtraOption>? extras = null)
    {
        var defs = AllDefs(extras);
        var o = new LaunchOptions();
        // Holds full names only, as it is filled after -h has become --help; "-h --help" therefore
        // counts as given twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=', so "--data-dir=a=b" gives the value "a=b". Requiring eq > 2
            // leaves at least one character after the dashes; "--=x" stays whole and is reported
            // as unknown.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }
            if (name == "-h") name = "--help";
            var def = defs.FirstOrDefault(d => d.Name == name)
                ?? throw new FormatException(a.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{a}'");
            if (!seen.Add(name)) throw new FormatException($"{name} given twice");
            string value = "";
            if (def.ValueName != null)
            {
                // An inline value wins even when empty, leaving the row's own check to judge it.
                // Otherwise the next argument is consumed, unless it starts with two dashes. A
                // single dash is let through, so "--quality -1" reaches the range check and gets
                // its message instead of "needs a value".
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new FormatException($"{name} needs a value ({def.ValueName})");
            }
            else if (inline != null) throw new FormatException($"{name} takes no value");
            def.Apply(o, value);
        }
        // Done after the loop because options may come in any order: --frame-trace may stand
        // before --bench.
        if (o.BenchSeconds == null)
        {
            if (o.FrameTrace != null) throw new FormatException("--frame-trace needs --bench");
            if (o.BenchCapped) throw new FormatException("--bench-capped needs --bench");
        }
        return o;
    }

    /// <summary>Parses; on an error prints it and the usage to the error writer and returns null with exit code 2.</summary>
    public static LaunchOptions? ParseOrUsage(IReadOnlyList<string> args, IReadOnlyList<ExtraOption>? extras, HostOptions product, TextWriter error, out int exitCode)
    {
        try
        {
            var o = Parse(args, extras);
            exitCode = 0;
            return o;
        }
        catch (FormatException e)
        {
            // ErrorText brings its own separator, so none is added between it and the message.
            error.WriteLine($"{product.ErrorText}{e.Message}");
            error.Write(Usage(extras, product));
            exitCode = UsageExitCode;
            return null;
        }
    }

    public static string Usage(IReadOnlyList<ExtraOption>? extras, HostOptions product)
    {
        var defs = AllDefs(extras);
        var sb = new StringBuilder($"usage: {product.ProductName} [options]\n");
        foreach (var d in defs)
        {
            // Pads the left column to 24 characters: "--bench-warmup SECONDS" is 22 long and gets
            // two spaces. A name and value of 24 or more would run straight into the help text.
            string left = d.ValueName == null ? d.Name : $"{d.Name} {d.ValueName}";
            sb.Append("  ").Append(left.PadRight(24)).Append(d.Help).Append('\n');
        }
        return sb.ToString();
    }

    private static List<Def> AllDefs(IReadOnlyList<ExtraOption>? extras)
    {
        // A copy, so that one call's extras never end up in the shared host table.
        var list = new List<Def>(HostDefs);
        if (extras != null)
            foreach (var x in extras)
            {
                var ex = x;
                // Inserting before the last entry keeps the extras in their given order with
                // --help after them.
                list.Insert(list.Count - 1, new Def(ex.Name, ex.ValueName, ex.Help, (o, v) =>
                {
                    // Validate runs only for options that take a value; a complaint stops the
                    // parse before anything is stored.
                    if (ex.ValueName != null && ex.Validate?.Invoke(v) is string complaint) throw new FormatException($"{ex.Name}: {complaint}");
                    o.Extra[ex.Name] = v;
                }));
            }
        return list;
    }

    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException($"{name} needs a non-empty value") : v;

    private static float PositiveFloat(string name, string v)
    {
        // Invariant culture makes "2.5" mean the same under every locale. The finite check is
        // needed because "Infinity" parses and is greater than zero.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f <= 0)
            throw new FormatException($"{name}: '{v}' is not a positive number of seconds");
        return f;
    }

    private static float NonNegativeFloat(string name, string v)
    {
        // Unlike PositiveFloat, accepts zero, which means no warm-up, and stops at 600.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f < 0 || f > 600)
            throw new FormatException($"{name}: '{v}' is not a number of seconds from 0 to 600");
        return f;
    }

    /// <summary>An integer in min..max; also used by the game's own options.</summary>
    public static int IntIn(string name, string v, int min, int max)
    {
        // Overflowing text fails TryParse and gets the same message as a value out of range. A max
        // of int.MaxValue only changes the wording: "--frames 0" is told "at least 1", "--quality
        // 3" is told "from 0 to 2".
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new FormatException(max == int.MaxValue ? $"{name}: '{v}' is not a whole number of at least {min}" : $"{name}: '{v}' is not a whole number from {min} to {max}");
        return n;
    }
}

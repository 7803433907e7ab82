using StuntCycle.Tests.Layering;

namespace StuntCycle.Tests.Core;

/// <summary>
/// The game's folders use each other in one direction only, written down once below; the engine
/// is under all of them (its own folders keep their own rule).
/// </summary>
public sealed class LayeringTests
{
    /// <summary>
    /// From the top down: a folder may use the folders in the rows below its own, never one beside
    /// it or above it. A folder is a namespace two deep ("Level" is game/level, "Level.Track" is
    /// game/level/track); "program" is the root namespace (Program.cs, the entry point).
    /// </summary>
    private static readonly string[][] Rows =
    [
        ["program"],                                      // Program.cs: hands the command line to launch
        ["Launch"],                                       // options, hosts, the headless loop, result lines
        ["Scenes"],                                       // the scene author: builds and wires everything below
        ["Profile"],                                      // the profile panel opens as a menu overlay
        ["Menu", "Autopilot", "Editor"],             // the track editor sits beside the menu
        ["Level"],                                        // the play screen, the player, the level's rules
        ["Replay"],                                       // recorded rides: their files, recording and feeding the hub
        ["Ads", "Bicycle", "Loading", "Promo"],
        ["Ads.Layer", "Content.Track"],                   // the ad overlay; the track builder and its ride line
        ["Level.Track"],                                  // the track's moving hurdles and checkpoint gates
        ["Content", "Content.Audio", "Core", "UI"],       // meshes, sounds, game state, the theme and widgets
    ];

    /// <summary>
    /// Uses against the rows that are known and kept for now, each with its reason; the test fails
    /// when one is no longer needed, so the list only shrinks.
    /// </summary>
    private static readonly (string From, string To, string Why)[] Exceptions = [];

    private static readonly LayerRule Rule = new(typeof(StuntCycle.Program).Assembly, "StuntCycle", "program", Rows, depth: 2) { Exceptions = Exceptions };

    public static TheoryData<string> Folders() => new(Rule.Folders);

    [Fact]
    public void EveryGameFolderHasARowInTheLayerTable()
    {
        var wrong = Rule.TableFaults();
        Assert.True(wrong.Length == 0, string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void AGameFolderUsesOnlyTheFoldersBelowIt(string folder)
    {
        var leaks = Rule.Leaks(folder);
        Assert.True(leaks.Length == 0, $"{leaks.Length} reference(s) against the layer rule:\n" + string.Join("\n", leaks));
    }

    [Fact]
    public void EveryExceptionToTheRuleIsStillNeeded()
    {
        var stale = Rule.StaleExceptions();
        Assert.True(stale.Length == 0, string.Join("\n", stale));
    }

    [Theory]
    // A folder calling back up (as the launch once did into Program): caught, and excusable by name.
    [InlineData("Level", "Bicycle", true)]
    // An exception for a use that does not happen, or that the rows allow, is stale.
    [InlineData("Core", "Menu", false)]
    [InlineData("Scenes", "Core", false)]
    public void AnExceptionExcusesAnUpwardUseAndGoesStaleWithoutOne(string from, string to, bool used)
    {
        // The bicycle's folder put above the level's: the level's real uses of it become upward.
        var rows = Rows.Select(r => r.Where(f => f != "Bicycle").ToArray()).ToList();
        rows.Insert(rows.FindIndex(r => r.Contains("Level")), ["Bicycle"]);
        var plain = new LayerRule(Rule.Assembly, Rule.Root, Rule.RootFolder, [.. rows], depth: 2);
        var excused = new LayerRule(Rule.Assembly, Rule.Root, Rule.RootFolder, [.. rows], depth: 2) { Exceptions = [(from, to, "for the test")] };
        Assert.Equal(used, excused.StaleExceptions().Length == 0);
        if (!used) return;
        Assert.Contains(plain.Leaks(from), l => l.Contains($"-> StuntCycle.{to}.", StringComparison.Ordinal));
        Assert.DoesNotContain(excused.Leaks(from), l => l.Contains($"-> StuntCycle.{to}.", StringComparison.Ordinal));
    }
}

using StuntCycle.Tests.Layering;

namespace StuntCycle.Engine.Tests.Core;

public class LayeringTests
{
    /// <summary>
    /// The engine's folders from the top down. A folder may use the folders in the rows below its
    /// own, never one beside it or above it; "core" is the root namespace, under everything.
    /// </summary>
    private static readonly string[][] Rows =
    [
        ["Hosting"],
        ["UI"],
        ["Render", "Audio", "Physics", "Animation"],
        ["Platform"],
        ["core"],
    ];

    private static readonly LayerRule Rule = new(typeof(Engine).Assembly, "StuntCycle.Engine", "core", Rows);

    public static TheoryData<string> Folders() => new(Rule.Folders);

    [Fact]
    public void EveryEngineFolderHasARowInTheLayerTable()
    {
        Assert.Equal("core", Rule.FolderOf(typeof(Behaviour).Namespace));
        var wrong = Rule.TableFaults();
        Assert.True(wrong.Length == 0, string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void AnEngineFolderUsesOnlyTheFoldersBelowIt(string folder)
    {
        Assert.Contains(Rule.Assembly.GetTypes(), t => Rule.FolderOf(t.Namespace) == folder);
        var leaks = Rule.Leaks(folder);
        Assert.True(leaks.Length == 0, $"{leaks.Length} reference(s) against the layer rule:\n" + string.Join("\n", leaks));
    }

    /// <summary>A static call inside a method body shows in no signature; the rule must see it all the same.</summary>
    private static class CallsInItsBody
    {
        public static bool Running() => Engine.Current != null;
    }

    [Fact]
    public void ACallInsideAMethodBodyCountsAsAReference()
    {
        var refs = LayerRule.References(typeof(CallsInItsBody)).ToArray();
        Assert.Contains(refs, r => r.Target == typeof(Engine) && r.Via.Contains("get_Current"));
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace StuntCycle.Tests.Core;

/// <summary>
/// The game's state belongs to the running engine (its game context), so two games can run side by
/// side in one process. What may stay process-wide is listed here, each with why.
/// </summary>
public class MutableStaticsTests
{
    private static readonly HashSet<string> Allowed =
    [
        // Meshes built once on first use and never changed after: the same for every engine.
        "StuntCycle.Scenes.Rider._look",
        "StuntCycle.Scenes.Rider._shadow",
        "StuntCycle.Bicycle.BlobShadowCamera._disc",
        "StuntCycle.Content.Track.TrackBuilder+Builder._crateMesh",
        // The synthesised sounds of every engine without a data folder: made once, never changed.
        "StuntCycle.Content.Audio.GameAudio._inMemory",
        // Scratch space of one thread's icon drawing, never read across calls.
        "StuntCycle.UI.IconKind._buf",
    ];

    // Read-only fields that still hold something every caller can change.
    private static readonly Type[] MutableCollections =
        [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>)];

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every static field the game's code can write after start-up, as "Type.field".</summary>
    internal static IEnumerable<string> MutableStatics() => Scan(typeof(StuntCycle.Program).Assembly.GetTypes());

    private static IEnumerable<string> Scan(params Type[] types)
    {
        foreach (var t in types)
        {
            // Closures and iterators the compiler makes hold no state of their own between calls.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.IsEnum || t.IsInterface) continue;
            foreach (var f in t.GetFields(Statics))
            {
                if (f.IsLiteral) continue;
                if (f.IsInitOnly && !(f.FieldType.IsGenericType && MutableCollections.Contains(f.FieldType.GetGenericTypeDefinition()))) continue;
                if (f.Name.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)) continue;
                yield return $"{t.FullName}.{f.Name}";
            }
        }
    }

    [Fact]
    public void TheScanSeesFieldsPropertiesAndCollections()
    {
        var found = Scan(typeof(Fixture)).ToList();
        Assert.Equal(["_field", "<Property>k__BackingField", "Collection"], found.Select(n => n[(n.LastIndexOf('.') + 1)..]));
    }

    [Fact]
    public void TheGameKeepsNoMutableStaticsButTheListedCaches()
    {
        var found = MutableStatics().Where(n => !Allowed.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0, "process-wide mutable statics in the game:\n" + string.Join("\n", found));
    }

#pragma warning disable CS0169, CS0414, IDE0044, IDE0051 // the fixture is only read by reflection
    private static class Fixture
    {
        private const int Constant = 1;
        private static readonly int ReadOnly = 1;
        private static int _field;
        public static int Property { get; set; }
        private static readonly List<int> Collection = new();
        private static readonly IReadOnlyList<int> Table = [1];
    }
#pragma warning restore CS0169, CS0414, IDE0044, IDE0051
}

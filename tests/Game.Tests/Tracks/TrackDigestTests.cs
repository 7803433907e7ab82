using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Tests.Tracks;

/// <summary>
/// A digest of everything a built track holds: every object's pose, every component's fields
/// (meshes' positions, normals, colours and indices, colliders, triggers, moving hurdles' settings)
/// and the ride line. Building the same level twice must give the same digest; with
/// STUNTCYCLE_TRACK_DIGESTS set to a folder, each level's digest is written there, so a change to
/// the builder can be checked against the tracks it built before.
/// </summary>
public class TrackDigestTests
{
    private static string Digest(int level) => Digest(LevelFile.LoadShipped(level));

    /// <summary>The digest of the track a level builds, in a host of its own.</summary>
    internal static string Digest(LevelFile level)
    {
        using var host = new HeadlessHost();
        TrackPoints? t = null;
        host.Engine.Scenes.Register("track", () => t = TrackBuilder.Build(level));
        host.LoadScene("track");
        var w = new DigestWriter();
        w.Object(t!.Root);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(w.Text.ToString())));
    }

    [Theory]
    [MemberData(nameof(TrackBuilderTests.AllLevels), MemberType = typeof(TrackBuilderTests))]
    public void BuildingALevelTwiceGivesTheSameTrack(int n)
    {
        string first = Digest(n);
        Assert.Equal(first, Digest(n));
        if (Environment.GetEnvironmentVariable("STUNTCYCLE_TRACK_DIGESTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"level{n:00}.sha256"), first + "\n");
        }
    }

    /// <summary>Writes an object tree as text: names, poses and each component's fields, followed through meshes and materials.</summary>
    private sealed class DigestWriter
    {
        public readonly StringBuilder Text = new();
        private readonly Dictionary<object, int> _seen = new(ReferenceEqualityComparer.Instance);

        public void Object(SceneObject o)
        {
            var tr = o.Transform;
            Text.Append("object ").Append(Path(tr)).Append(' ').Append(o.Tag).Append(' ').Append(o.Layer).Append(' ').Append(o.ActiveSelf).Append('\n');
            Value(tr.LocalPosition); Value(tr.LocalRotation); Value(tr.LocalScale); Text.Append('\n');
            foreach (var c in o.Components)
            {
                Text.Append(" component ").Append(c.GetType().FullName).Append('\n');
                Fields(c, 0);
            }
            foreach (var child in tr.Children) Object(child.SceneObject);
        }

        private static string Path(Transform t) => t.Parent == null ? t.Name : Path(t.Parent) + "/" + t.Name;

        private void Fields(object o, int depth)
        {
            for (var type = o.GetType(); type != null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.Name, StringComparer.Ordinal))
                {
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    // A collider's id counts colliders made in the process so far, not this track's.
                    if (type == typeof(StuntCycle.Engine.Physics.Collider) && f.Name.Contains("Id", StringComparison.Ordinal)) continue;
                    Text.Append("  ").Append(type.Name).Append('.').Append(f.Name).Append('=');
                    Value(f.GetValue(o), depth + 1);
                    Text.Append('\n');
                }
        }

        private void Value(object? v, int depth = 0)
        {
            switch (v)
            {
                case null: Text.Append("null"); return;
                case float f: Text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8")); return;
                case double d: Text.Append(BitConverter.DoubleToInt64Bits(d).ToString("x16")); return;
                case string s: Text.Append('"').Append(s).Append('"'); return;
                case Vector3 p: Value(p.X); Text.Append(','); Value(p.Y); Text.Append(','); Value(p.Z); return;
                case Quaternion q: Value(q.X); Text.Append(','); Value(q.Y); Text.Append(','); Value(q.Z); Text.Append(','); Value(q.W); return;
                case Transform t: Text.Append("->").Append(Path(t)); return;
                case SceneObject so: Text.Append("->").Append(Path(so.Transform)); return;
                case Component c: Text.Append("->").Append(Path(c.SceneObject.Transform)).Append(':').Append(c.GetType().Name); return;
            }
            var type = v.GetType();
            if (type.IsPrimitive || type.IsEnum || v is decimal) { Text.Append(v); return; }
            // What belongs to the engine or the physics world as a whole is not the track's.
            string ns = type.Namespace ?? "";
            if (!ns.StartsWith("StuntCycle", StringComparison.Ordinal) && !ns.StartsWith("System", StringComparison.Ordinal) && !type.IsArray) { Text.Append('<').Append(type.Name).Append('>'); return; }
            if (v is StuntCycle.Engine.Engine || v is Scene) { Text.Append('<').Append(type.Name).Append('>'); return; }
            if (v is IEnumerable e and not string)
            {
                Text.Append('[');
                foreach (var item in e) { Value(item, depth + 1); Text.Append(';'); }
                Text.Append(']');
                return;
            }
            if (type.IsValueType) { Text.Append('{'); Fields(v, depth); Text.Append('}'); return; }
            if (_seen.TryGetValue(v, out int id)) { Text.Append('#').Append(id); return; }
            _seen[v] = _seen.Count;
            if (depth > 6) { Text.Append('<').Append(type.Name).Append('>'); return; }
            Text.Append(type.Name).Append('{');
            Fields(v, depth);
            Text.Append('}');
        }
    }
}

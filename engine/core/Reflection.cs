/*
 * Answers by name whether a type has a parameterless method or replaces a Behaviour callback, and
 * caches every answer, null and false included, so a repeated question skips the search.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace StuntCycle.Engine;

internal static class Reflection
{
    private const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    /// <summary>A parameterless instance method of that name, searched up the type's bases.</summary>
    public static MethodInfo? FindMethod(Type type, string name) =>
        Methods.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                // GetMethod on a derived type leaves out private methods of its bases, so each
                // level is asked for its own declarations; the most derived match wins.
                var m = t.GetMethod(key.Item2, InstanceAll | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null) return m;
            }
            return null;
        });

    /// <summary>Whether a type overrides a virtual callback declared on Behaviour.</summary>
    public static bool Overrides(Type type, string callback) =>
        OverrideCache.GetOrAdd((type, callback), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, InstanceAll);
            // An inherited callback still reports Behaviour as its declaring type and gives false,
            // as does an unknown name.
            return m != null && m.DeclaringType != typeof(Behaviour);
        });
}

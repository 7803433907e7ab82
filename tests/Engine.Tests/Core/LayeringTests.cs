/*
 * Guards the engine's layering by reflection: types directly in the StuntCycle.Engine namespace
 * must not name types from its sub-namespaces. Mentioned lists the types in a type's declaration
 * and member signatures, Flatten unwraps each of them, and the test reports what is left as "user
 * -> used" pairs. Method bodies are not examined.
 */
using System.Reflection;

namespace StuntCycle.Engine.Tests.Core;

public class LayeringTests
{
    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it and not to its subclasses too.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Mentioned(Type t)
    {
        if (t.BaseType != null) yield return t.BaseType;
        foreach (var i in t.GetInterfaces()) yield return i;
        foreach (var f in t.GetFields(All)) yield return f.FieldType;
        foreach (var p in t.GetProperties(All)) yield return p.PropertyType;
        foreach (var e in t.GetEvents(All)) if (e.EventHandlerType != null) yield return e.EventHandlerType;
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
        }
    }

    /// <summary>
    /// Unwraps arrays, by-ref types and generic arguments at any depth: List&lt;Foo[]&gt; gives
    /// List&lt;Foo[]&gt;, Foo[] and Foo.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type t)
    {
        yield return t;
        if (t.HasElementType) foreach (var x in Flatten(t.GetElementType()!)) yield return x;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var x in Flatten(a)) yield return x;
    }

    [Fact]
    public void Core_types_name_nothing_of_the_other_engine_folders()
    {
        var core = typeof(Engine).Assembly.GetTypes().Where(t => t.Namespace == "StuntCycle.Engine").ToArray();
        // Guards against an empty selection, for which the leak check would pass without testing
        // anything.
        Assert.Contains(typeof(Behaviour), core);
        var leaks = core
            .SelectMany(t => Mentioned(t).SelectMany(Flatten).Select(m => (t, m)))
            .Where(x => x.m.Namespace?.StartsWith("StuntCycle.Engine.", StringComparison.Ordinal) == true)
            .Select(x => $"{x.t.Name} -> {x.m.FullName}")
            .Distinct()
            .ToArray();
        Assert.Empty(leaks);
    }
}

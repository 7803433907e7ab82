using System.Reflection;
using System.Reflection.Emit;

namespace StuntCycle.Engine.Tests.Core;

public class LayeringTests
{
    private const string Root = "StuntCycle.Engine";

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

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Assembly EngineAssembly = typeof(Engine).Assembly;

    /// <summary>The folder a namespace of the engine belongs to, or null for anything else (the framework, compiler-made helpers).</summary>
    private static string? FolderOf(string? ns) =>
        ns == Root ? "core"
        : ns != null && ns.StartsWith(Root + ".", StringComparison.Ordinal) ? ns[(Root.Length + 1)..].Split('.')[0]
        : null;

    private static int RowOf(string folder) => Array.FindIndex(Rows, r => r.Contains(folder));

    public static TheoryData<string> Folders() => new(Rows.SelectMany(r => r));

    [Fact]
    public void Every_engine_folder_has_a_row_in_the_layer_table()
    {
        var found = EngineAssembly.GetTypes().Select(t => FolderOf(t.Namespace)).OfType<string>().Distinct().ToArray();
        Assert.Contains(FolderOf(typeof(Behaviour).Namespace), found);
        var unplaced = found.Where(f => RowOf(f) < 0).Select(f => $"{Root}.{f} has no row in the layer table");
        var stale = Rows.SelectMany(r => r).Where(f => !found.Contains(f)).Select(f => $"the layer table names {f}, where no engine type lives");
        var wrong = unplaced.Concat(stale).ToArray();
        Assert.True(wrong.Length == 0, string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void An_engine_folder_uses_only_the_folders_below_it(string folder)
    {
        int row = RowOf(folder);
        var types = EngineAssembly.GetTypes().Where(t => FolderOf(t.Namespace) == folder).ToArray();
        Assert.NotEmpty(types);
        var below = string.Join(", ", Rows.Skip(row + 1).SelectMany(r => r));
        var leaks = types
            .SelectMany(t => References(t).SelectMany(r => Flatten(r.Target).Select(x => (t, r.Via, Target: x))))
            .Where(x => x.Target.Assembly == EngineAssembly && !x.Target.IsGenericParameter)
            .Select(x => (x.t, x.Via, x.Target, To: FolderOf(x.Target.Namespace)))
            .Where(x => x.To != null && x.To != folder && RowOf(x.To) <= row)
            .Select(x => $"{x.t.FullName} ({x.Via}) -> {x.Target.FullName}: {folder} may use {(below.Length > 0 ? "only " + below : "no other engine folder")}")
            .Distinct()
            .ToArray();
        Assert.True(leaks.Length == 0, $"{leaks.Length} reference(s) against the layer rule:\n" + string.Join("\n", leaks));
    }

    /// <summary>A static call inside a method body shows in no signature; the rule must see it all the same.</summary>
    private static class CallsInItsBody
    {
        public static bool Running() => Engine.Current != null;
    }

    [Fact]
    public void A_call_inside_a_method_body_counts_as_a_reference()
    {
        var refs = References(typeof(CallsInItsBody)).ToArray();
        Assert.Contains(refs, r => r.Target == typeof(Engine) && r.Via.Contains("get_Current"));
    }

    /// <summary>Every type a type names: base and interfaces, member signatures, and what its method bodies use.</summary>
    private static IEnumerable<(string Via, Type Target)> References(Type t)
    {
        if (t.BaseType != null) yield return ("base type", t.BaseType);
        foreach (var i in t.GetInterfaces()) yield return ("interface", i);
        foreach (var f in t.GetFields(All)) yield return ($"field {f.Name}", f.FieldType);
        foreach (var p in t.GetProperties(All)) yield return ($"property {p.Name}", p.PropertyType);
        foreach (var e in t.GetEvents(All)) if (e.EventHandlerType != null) yield return ($"event {e.Name}", e.EventHandlerType);
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) yield return ($"{m.Name} returns", mi.ReturnType);
            foreach (var p in m.GetParameters()) yield return ($"{m.Name} takes", p.ParameterType);
            foreach (var r in BodyReferences(t, m)) yield return r;
        }
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The locals, caught exceptions and the members that a method's IL names.</summary>
    private static IEnumerable<(string Via, Type Target)> BodyReferences(Type t, MethodBase m)
    {
        var body = m.GetMethodBody();
        if (body == null) yield break;
        foreach (var l in body.LocalVariables) yield return ($"{m.Name} local", l.LocalType);
        foreach (var c in body.ExceptionHandlingClauses)
            if (c.Flags == ExceptionHandlingClauseOptions.Clause && c.CatchType != null) yield return ($"{m.Name} catches", c.CatchType);
        var il = body.GetILAsByteArray() ?? [];
        var typeArgs = t.IsGenericType ? t.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            bool twoBytes = il[i] == 0xFE;
            var op = OpCodesByValue[twoBytes ? (short)(0xFE00 | il[i + 1]) : il[i]];
            i += twoBytes ? 2 : 1;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs)!;
                    i += 4;
                    if (member is Type named) { yield return ($"{m.Name} uses the type", named); break; }
                    string via = $"{m.Name} uses {member.DeclaringType?.Name}.{member.Name}";
                    if (member.DeclaringType != null) yield return (via, member.DeclaringType);
                    if (member is FieldInfo field) yield return (via, field.FieldType);
                    if (member is MethodInfo called)
                    {
                        yield return (via, called.ReturnType);
                        if (called.IsGenericMethod) foreach (var a in called.GetGenericArguments()) yield return (via, a);
                    }
                    if (member is MethodBase callee) foreach (var p in callee.GetParameters()) yield return (via, p.ParameterType);
                    break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                default: i += 4; break; // branch targets, 32-bit constants, strings, signatures
            }
        }
    }

    private static IEnumerable<Type> Flatten(Type t)
    {
        yield return t;
        if (t.HasElementType) foreach (var x in Flatten(t.GetElementType()!)) yield return x;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var x in Flatten(a)) yield return x;
    }
}

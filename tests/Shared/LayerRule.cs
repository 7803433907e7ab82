using System.Reflection;
using System.Reflection.Emit;

namespace StuntCycle.Tests.Layering;

/// <summary>
/// One assembly's folders in rows from the top down: a folder may use the folders in the rows below
/// its own, never one beside it or above it. Folders are namespaces under a root (the root itself is
/// the folder <see cref="RootFolder"/>); what a type uses is read from its signatures and from the IL
/// of its method bodies, so a static call counts as much as a field. A folder is the namespace's
/// first <paramref name="depth"/> parts under the root ("Level" at depth 1, "Level.Track" at 2).
/// </summary>
public sealed class LayerRule(Assembly assembly, string root, string rootFolder, string[][] rows, int depth = 1)
{
    public Assembly Assembly { get; } = assembly;
    public string Root { get; } = root;
    public string RootFolder { get; } = rootFolder;
    public IReadOnlyList<string[]> Rows { get; } = rows;

    /// <summary>Uses that break the rule but are known and kept, as (from folder, to folder): each must still be needed.</summary>
    public IReadOnlyList<(string From, string To, string Why)> Exceptions { get; init; } = [];

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The folder a namespace of the assembly belongs to, or null for anything else (the framework, compiler-made helpers).</summary>
    public string? FolderOf(string? ns) =>
        ns == Root ? RootFolder
        : ns != null && ns.StartsWith(Root + ".", StringComparison.Ordinal) ? string.Join('.', ns[(Root.Length + 1)..].Split('.').Take(depth))
        : null;

    public int RowOf(string folder)
    {
        for (int i = 0; i < Rows.Count; i++) if (Rows[i].Contains(folder)) return i;
        return -1;
    }

    public IEnumerable<string> Folders => Rows.SelectMany(r => r);

    /// <summary>What is wrong with the table itself: a folder of the assembly with no row, a row naming a folder with no type.</summary>
    public string[] TableFaults()
    {
        var found = Assembly.GetTypes().Select(t => FolderOf(t.Namespace)).OfType<string>().Distinct().ToArray();
        var unplaced = found.Where(f => RowOf(f) < 0).Select(f => $"{(f == RootFolder ? Root : Root + "." + f)} has no row in the layer table");
        var stale = Folders.Where(f => !found.Contains(f)).Select(f => $"the layer table names {f}, where no type lives");
        return unplaced.Concat(stale).ToArray();
    }

    /// <summary>Every use of another folder of the assembly by this folder's types: (type, how, used type, its folder).</summary>
    public IEnumerable<(Type From, string Via, Type Target, string To)> Uses(string folder) =>
        Assembly.GetTypes().Where(t => FolderOf(t.Namespace) == folder)
            .SelectMany(t => References(t).SelectMany(r => Flatten(r.Target).Select(x => (From: t, r.Via, Target: x))))
            .Where(x => x.Target.Assembly == Assembly && !x.Target.IsGenericParameter)
            .Select(x => (x.From, x.Via, x.Target, To: FolderOf(x.Target.Namespace)!))
            .Where(x => x.To != null && x.To != folder);

    /// <summary>The uses of this folder against the rule and not excused, one line each.</summary>
    public string[] Leaks(string folder)
    {
        int row = RowOf(folder);
        var below = string.Join(", ", Rows.Skip(row + 1).SelectMany(r => r));
        return Uses(folder)
            .Where(x => RowOf(x.To) <= row && !Excused(folder, x.To))
            .Select(x => $"{x.From.FullName} ({x.Via}) -> {x.Target.FullName}: {folder} may use {(below.Length > 0 ? "only " + below : "no other folder")}")
            .Distinct()
            .ToArray();
    }

    /// <summary>Exceptions that no longer excuse anything (the use is gone, or the rule now allows it), one line each.</summary>
    public string[] StaleExceptions() =>
        Exceptions
            .Where(e => RowOf(e.From) < 0 || RowOf(e.To) < 0 || RowOf(e.To) > RowOf(e.From) || !Uses(e.From).Any(x => x.To == e.To))
            .Select(e => $"the exception {e.From} -> {e.To} ({e.Why}) is no longer needed: remove it")
            .ToArray();

    private bool Excused(string from, string to) => Exceptions.Any(e => e.From == from && e.To == to);

    /// <summary>Every type a type names: base and interfaces, member signatures, and what its method bodies use.</summary>
    public static IEnumerable<(string Via, Type Target)> References(Type t)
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

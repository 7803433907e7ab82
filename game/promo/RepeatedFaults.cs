using StuntCycle.Engine;

namespace StuntCycle.Promo;

/// <summary>
/// Faults that may come once per descriptor entry, gathered over one pass and logged once per
/// kind with their count, so a list of thousands of broken entries cannot flood the log.
/// </summary>
internal sealed class RepeatedFaults
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, (string First, int Count, bool Same)> _byKind = new();

    public void Add(string message) => Add(message, message);

    /// <summary>A fault of a kind; the first message of the kind is the one written.</summary>
    public void Add(string kind, string message)
    {
        if (_byKind.TryGetValue(kind, out var f)) _byKind[kind] = (f.First, f.Count + 1, f.Same && f.First == message);
        else
        {
            _order.Add(kind);
            _byKind[kind] = (message, 1, true);
        }
    }

    public void Flush(string prefix)
    {
        foreach (var kind in _order)
        {
            var (first, count, same) = _byKind[kind];
            string more = count == 1 ? "" : same ? $" ({count} times)" : $" (and {count - 1} more like it)";
            Log.Warning(prefix + first + more);
        }
        _order.Clear();
        _byKind.Clear();
    }
}

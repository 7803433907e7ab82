namespace StuntCycle.Engine.UI;

/// <summary>
/// The interface's engine system: keeps the canvases' layout current, hit-tests pointers and sends
/// pointer events in the input phase (also headless), and draws the canvases in the UI phase.
/// </summary>
public sealed partial class UiSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();

    public UiSystem(Engine engine) { _engine = engine; }

    /// <summary>After the platform has read the devices.</summary>
    public int Order => 100;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public static UiSystem? Current => Engine.Current?.GetSystem<UiSystem>();

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); SortCanvases(); } }
    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        if (_cache.Remove(c, out var cache)) cache.Release();
    }

    private void SortCanvases()
    {
        // insertion sort: stable and allocation-free; equal orders keep registration order
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    public void Shutdown()
    {
        foreach (var cache in _cache.Values) cache.Release();
        _cache.Clear();
    }

    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                SortCanvases();
                UpdateLayout();
                DispatchPointers();
                break;
            case FramePhase.RenderUi:
                if (_engine.HasWindow) Draw();
                break;
        }
    }

    public void UpdateLayout()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateLayout();
    }
}

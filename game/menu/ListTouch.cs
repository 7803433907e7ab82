using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>Touching the level list (not a button) hides the hint hand.</summary>
public sealed class ListTouch : Behaviour, IPointerDownHandler
{
    public MainView? View;
    public void OnPointerDown(PointerEventData e) => View?.OnScrollRectClick();
}

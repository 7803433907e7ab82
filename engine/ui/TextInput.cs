/*
 * Edits the value of a text field from the keyboard and keeps its label, placeholder and caret in
 * step. OnUpdate reads keys only while the field has focus; edits pass through Value and Set to
 * Refresh, which hands the text, scroll and caret to the label. UiSystem.FocusedInput records the
 * focused field, so Focus blurs the previous one before taking its place.
 */
using System.Text;

namespace StuntCycle.Engine.UI;

/// <summary>
/// A one-line text field: click to type, backspace deletes (and repeats while held), return or
/// escape ends editing, as does a press elsewhere. The text scrolls left when it outgrows the field.
/// </summary>
public sealed class TextInput : Selectable, IPointerClickHandler
{
    private string _value = "";
    /// <summary>
    /// Seconds until the next deletion while backspace is held.
    /// </summary>
    private float _repeatTimer;
    private bool _focused;

    /// <summary>The label showing the typed text (clipped by a mask on its parent).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder { get; set; }
    /// <summary>0 = unlimited.</summary>
    public int CharacterLimit { get; set; }
    public Color CaretColor { get; set; } = new(0.15f, 0.17f, 0.22f);
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => _focused;

    public string Value
    {
        get => _value;
        // Null becomes empty and a value over the limit is cut: with a limit of 3, "abcd" becomes
        // "abc". The limit counts UTF-16 units.
        set { value ??= ""; if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit]; Set(value, true); }
    }

    public void SetValueWithoutNotify(string v) => Set(v ?? "", false);

    /// <summary>How far the text is shifted left so its end stays visible (canvas units).</summary>
    public float ScrollOffset { get { Refresh(); return TextComponent?.ScrollX ?? 0f; } }

    private void Set(string v, bool notify)
    {
        // An unchanged value raises no event, which also ends the recursion when a listener writes
        // the same value back.
        if (v == _value) return;
        _value = v;
        // The label is updated before listeners run, so they see the new state.
        Refresh();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnCreate() { base.OnCreate(); Refresh(); }

    public void Focus()
    {
        if (!Interactable) return;
        var ui = SceneObject.Engine?.GetSystem<UiSystem>();
        // The other field ends its edit, raising its OnEndEdit, before this one is recorded as
        // focused.
        if (ui != null && ui.FocusedInput != null && ui.FocusedInput != this) ui.FocusedInput.Blur();
        if (ui != null) ui.FocusedInput = this;
        _focused = true;
        Refresh();
    }

    public void Blur()
    {
        if (!_focused) return;
        // Cleared before OnEndEdit, so a listener that calls Blur again returns at once.
        _focused = false;
        var ui = SceneObject.Engine?.GetSystem<UiSystem>();
        if (ui != null && ui.FocusedInput == this) ui.FocusedInput = null;
        Refresh();
        OnEndEdit.Invoke(_value);
    }

    public void OnPointerClick(PointerEventData e) { if (Interactable && IsActiveAndEnabled) Focus(); }

    /// <summary>
    /// A field disabled while being edited still reports the end of the edit.
    /// </summary>
    protected internal override void OnDisable() { base.OnDisable(); Blur(); }

    protected internal override void OnUpdate()
    {
        if (!_focused) return;
        var src = UiInput.Source;
        string typed = src.TypedText;
        if (!string.IsNullOrEmpty(typed))
        {
            var sb = new StringBuilder(_value);
            foreach (var r in typed.EnumerateRunes())
            {
                if (r.Value < 32 || r.Value == 127 || Rune.IsControl(r)) continue;
                // Stops at the first character that does not fit whole: with a limit of 10 and 9
                // units used, a two-unit emoji and what follows it are dropped.
                if (CharacterLimit > 0 && sb.Length + r.Utf16SequenceLength > CharacterLimit) break;
                sb.Append(r.ToString());
            }
            // Assigned once, so several characters typed in one frame raise one change event.
            Value = sb.ToString();
        }
        // Deletes on the press, again after 0.45 seconds, then about every 0.05 seconds, on real
        // time and at most once a frame.
        if (src.GetKeyDown(KeyCode.Backspace)) { DeleteLast(); _repeatTimer = 0.45f; }
        else if (src.GetKey(KeyCode.Backspace))
        {
            _repeatTimer -= Time.UnscaledDeltaTime;
            if (_repeatTimer <= 0f) { DeleteLast(); _repeatTimer = 0.05f; }
        }
        // Checked last, so characters typed in the same frame are part of the value reported.
        if (src.GetKeyDown(KeyCode.Return) || src.GetKeyDown(KeyCode.Escape)) Blur();
    }

    private void DeleteLast()
    {
        if (_value.Length == 0) return;
        int cut = _value.Length - 1;
        // Removes both halves of a surrogate pair together.
        if (cut > 0 && char.IsLowSurrogate(_value[cut]) && char.IsHighSurrogate(_value[cut - 1])) cut--;
        Value = _value[..cut];
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = _value;
            TextComponent.Alignment = TextAlign.MiddleLeft;
            TextComponent.Wrap = false;
            float field = TextComponent.RectTransform.Size.X;
            float caretRoom = TextComponent.FontSize * 0.3f;
            float w = TextComponent.Font.Measure(_value, TextComponent.FontSize);
            // Shifts by the part that does not fit: text 500 wide at size 40 needs 12 more for the
            // caret, so a 400 wide field scrolls by 112. Text that fits gives 0.
            TextComponent.ScrollX = Math.Max(0f, w + caretRoom - field);
            TextComponent.Caret = _focused ? this : null;
        }
        if (Placeholder != null) Placeholder.Enabled = _value.Length == 0 && !_focused;
    }

    /// <summary>Blinks at half a second, on real time so it blinks while paused.</summary>
    internal bool CaretVisible => _focused && (Time.UnscaledTime % 1f) < 0.55f;
}

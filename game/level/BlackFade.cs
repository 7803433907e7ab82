using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>A full-screen black image that fades in (to black) or out (back to the picture) when switched on.</summary>
public sealed class BlackFade : Behaviour
{
    public bool ToBlack = true;
    public float Seconds = 1f;

    [NotCloned] private Image? _image;
    [NotCloned] private float _t;

    protected override void OnEnable()
    {
        _image ??= GetComponent<Image>();
        _t = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_image == null) return;
        float k = Seconds > 0f ? Math.Clamp(_t / Seconds, 0f, 1f) : 1f;
        // Ease in and out, so the fade neither snaps on nor lingers.
        k = k * k * (3f - 2f * k);
        var c = _image.Color;
        _image.Color = new Color(c.R, c.G, c.B, ToBlack ? k : 1f - k);
    }
}

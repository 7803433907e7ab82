using StuntCycle.Engine;
using StuntCycle.Engine.Render;

namespace StuntCycle.Bicycle;

/// <summary>One tyre mark: fades a little every frame and removes itself after a few seconds.</summary>
public sealed class skidMarksDestroy : Behaviour
{
    public int destoryThisTime = 3;
    public float alphaFade = 0.001f;
    public Material? skidMat;
    /// <summary>The layer that laid this mark takes it back for its next one instead of it being destroyed.</summary>
    [NotCloned] internal skidMarks? Pool;
    [NotCloned] private float _due;
    [NotCloned] private float _startAlpha = float.NaN;

    protected override void OnStart()
    {
        skidMat = GetComponentInChildren<MeshRenderer>()?.Material;
        if (skidMat != null) _startAlpha = skidMat.Color.A;
        _due = Clock.TimeSinceStart + destoryThisTime;
    }

    private Clock Clock => SceneObject.Engine!.Clock;

    /// <summary>Laid again from the pool: as fresh as a new mark.</summary>
    internal void Relay()
    {
        _due = Clock.TimeSinceStart + destoryThisTime;
        if (skidMat != null && !float.IsNaN(_startAlpha))
        {
            var c = skidMat.Color;
            c.A = _startAlpha;
            skidMat.Color = c;
        }
    }

    private void RemoveMark()
    {
        if (Pool is { IsDestroyed: false } pool) pool.Return(this);
        else SceneObject.Destroy(SceneObject);
    }

    protected override void OnUpdate()
    {
        // Timed here rather than by a delayed call, so a skid lays its marks without making garbage.
        if (_due <= Clock.TimeSinceStart) { RemoveMark(); return; }
        if (skidMat == null) return;
        var c = skidMat.Color;
        c.A -= alphaFade;
        skidMat.Color = c;
    }
}

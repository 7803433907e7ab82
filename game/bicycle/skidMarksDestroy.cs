using StuntCycle.Engine;
using StuntCycle.Engine.Render;

namespace StuntCycle.Bicycle;

/// <summary>One tyre mark: fades a little every frame and removes itself after a few seconds.</summary>
public sealed class skidMarksDestroy : Behaviour
{
    public int destoryThisTime = 3;
    public float alphaFade = 0.001f;
    public Material? skidMat;

    protected override void OnStart()
    {
        skidMat = GetComponentInChildren<MeshRenderer>()?.Material;
        Invoke(nameof(RemoveMark), destoryThisTime);
    }

    private void RemoveMark() => SceneObject.Destroy(SceneObject);

    protected override void OnUpdate()
    {
        if (skidMat == null) return;
        var c = skidMat.Color;
        c.A -= alphaFade;
        skidMat.Color = c;
    }
}

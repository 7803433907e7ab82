using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level.Track;

/// <summary>
/// A checkpoint gate's own answer when the bicycle rides through it: a chime, a "Checkpoint" flash
/// on screen and its lamp lit. It has a trigger of its own beside the "CheckPoint" volume, which the
/// player rules switch off as they take the respawn pose from it.
/// </summary>
public sealed class CheckpointGate : Behaviour, ITriggerEnterHandler
{
    public const string FlashText = "Checkpoint";
    /// <summary>The lamp over the gate, relit when passed.</summary>
    public MeshRenderer? Lamp;
    public Material? PassedLamp;
    /// <summary>The chime; the game's own when not set.</summary>
    [NotCloned] public AudioClip? Chime;

    public bool Passed { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        if (Passed || other.AttachedRigidbody?.SceneObject.Name != "rigid_bike") return;
        Passed = true;
        if (Lamp != null && PassedLamp != null) Lamp.SharedMaterial = PassedLamp;
        // Only where the game's sound is set up: a bare ride of a track has none.
        var effects = SoundManager.Instance?.SoundEffects;
        if (effects != null)
        {
            Chime ??= StuntCycle.Content.Audio.GameAudio.Shared.Checkpoint;
            effects.PlayOneShot(Chime);
        }
        CheckpointFlash.Show();
    }
}

/// <summary>The word "Checkpoint" across the upper middle of the view for a moment: it pops in, holds and fades.</summary>
public sealed class CheckpointFlash : Behaviour
{
    public const float Seconds = 1.6f;
    public Text? Label;
    [NotCloned] private float _left;

    /// <summary>Whether the flash is showing now.</summary>
    public bool Showing => _left > 0f;

    /// <summary>Shows the flash, making its canvas the first time.</summary>
    public static CheckpointFlash Show()
    {
        var flash = SceneObject.FindAllOfType<CheckpointFlash>().FirstOrDefault() ?? Create();
        flash._left = Seconds;
        flash.SceneObject.SetActive(true);
        flash.Apply();
        return flash;
    }

    private static CheckpointFlash Create()
    {
        // Above the play screen's controls, below its panels' black fades.
        var canvas = Canvas.Create("CheckpointFlash", sortOrder: 6);
        var flash = canvas.SceneObject.AddComponent<CheckpointFlash>();
        var label = UiBuilder.Label(canvas.SceneObject, "Text", CheckpointGate.FlashText, 96f, TextAlign.MiddleCenter, new Color(0.35f, 0.95f, 1f), bold: true);
        // Under the countdown, well above the rider: the middle of the view stays clear.
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 140f), new Vector2(0f, -210f));
        label.ShadowColor = new Color(0f, 0.05f, 0.1f, 0.85f);
        label.RaycastTarget = false;
        flash.Label = label;
        return flash;
    }

    protected override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left -= Time.DeltaTime;
        Apply();
        if (_left <= 0f) SceneObject.SetActive(false);
    }

    private void Apply()
    {
        if (Label == null) return;
        float t = Seconds - _left; // seconds since shown
        float pop = t < 0.15f ? 0.7f + 0.3f * (t / 0.15f) : 1f;
        Label.RectTransform.LocalScale = new Vector3(pop, pop, 1f);
        float alpha = _left < 0.5f ? MathF.Max(0f, _left / 0.5f) : 1f;
        var c = Label.Color;
        Label.Color = new Color(c.R, c.G, c.B, alpha);
    }
}

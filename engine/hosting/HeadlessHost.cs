using System.Numerics;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// The frame loop without a window or audio device: tests, tools and benchmarks step it with a
/// chosen frame time and feed it keys and pointers. Injected input is seen by the next step.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public const float DefaultDeltaTime = 1f / 60f;

    public HeadlessHost(HostOptions? options = null) : base(options ?? HostOptions.ForTests)
    {
        Engine.HasWindow = false;
        AudioSystem.Install(Engine, useDevice: false);
    }

    /// <summary>Runs one frame of dt seconds.</summary>
    public void Step(float dt = DefaultDeltaTime)
    {
        Engine.MakeCurrent();
        Engine.Frame(dt);
    }

    /// <summary>Runs frames of dt until at least the given seconds have passed; returns how many ran.</summary>
    public int StepSeconds(float seconds, float dt = DefaultDeltaTime)
    {
        if (dt <= 0 || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
        return frames;
    }

    public void StepFrames(int frames, float dt = DefaultDeltaTime)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds or the seconds run out; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float dt = DefaultDeltaTime)
    {
        for (float t = 0; t < maxSeconds; t += dt)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Links a headless run was asked to open, in order; nothing is launched without a desktop.</summary>
    public IReadOnlyList<string> OpenedLinks => _openedLinks;
    private readonly List<string> _openedLinks = new();

    protected override bool OpenLink(string url)
    {
        _openedLinks.Add(url);
        return true;
    }

    public void SetScreenSize(int width, int height) => Engine.State<ScreenState>().SetSize(width, height);

    private InputState In => Engine.State<InputState>();

    // ---- input ----

    public void PressKey(KeyCode key) => In.KeyDown(key);
    public void ReleaseKey(KeyCode key) => In.KeyUp(key);

    /// <summary>Press and release before the next step: that step sees the key go down and up once.</summary>
    public void Tap(KeyCode key) { PressKey(key); ReleaseKey(key); }

    /// <summary>Positions are pixels, origin bottom-left. Pointer 0 is the mouse; touches use other ids.</summary>
    public void PointerDown(int id, Vector2 position) => In.PointerDown(id, position);
    public void PointerMove(int id, Vector2 position) => In.PointerMove(id, position);
    public void PointerUp(int id, Vector2 position) => In.PointerUp(id, position);

    /// <summary>Down and up at one position before the next step (a click or a tap).</summary>
    public void Tap(int pointerId, Vector2 position) { PointerDown(pointerId, position); PointerUp(pointerId, position); }

    public void SetGamepadAxis(GamepadAxis axis, float value) { In.GamepadConnected = true; In.SetGamepadAxis(axis, value); }
    public void TypeText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            In.AddChar(cp);
        }
    }
    public void Scroll(Vector2 delta) => In.AddScroll(delta);
}

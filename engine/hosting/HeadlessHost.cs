using System.Numerics;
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
        // TODO wired when merged: AudioSystem.Install(Engine, useDevice: false); (silent backend, same states)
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

    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    // ---- input ----

    public void PressKey(KeyCode key) => Input.State.KeyDown(key);
    public void ReleaseKey(KeyCode key) => Input.State.KeyUp(key);

    /// <summary>Press and release before the next step: that step sees the key go down and up once.</summary>
    public void Tap(KeyCode key) { PressKey(key); ReleaseKey(key); }

    /// <summary>Positions are pixels, origin bottom-left. Pointer 0 is the mouse; touches use other ids.</summary>
    public void PointerDown(int id, Vector2 position) => Input.State.PointerDown(id, position);
    public void PointerMove(int id, Vector2 position) => Input.State.PointerMove(id, position);
    public void PointerUp(int id, Vector2 position) => Input.State.PointerUp(id, position);

    /// <summary>Down and up at one position before the next step (a click or a tap).</summary>
    public void Tap(int pointerId, Vector2 position) { PointerDown(pointerId, position); PointerUp(pointerId, position); }

    public void SetGamepadAxis(GamepadAxis axis, float value) { Input.State.GamepadConnected = true; Input.State.SetGamepadAxis(axis, value); }
    public void TypeText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            Input.State.AddChar(cp);
        }
    }
    public void Scroll(Vector2 delta) => Input.State.AddScroll(delta);
}

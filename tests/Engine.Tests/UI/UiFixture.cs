/*
 * Sets up what the UI tests share: a current engine, one canvas and an input source fed by hand in
 * place of the static UiInput.Source. Tests call Frame, Pointer or Tap to advance it. Dispose must
 * run, as it puts back the static source and clears the current engine for the next test.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

/// <summary>A headless engine with a hand-fed pointer source and one canvas.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly Engine Engine;
    public readonly UiInputState Input = new();
    public readonly Canvas Canvas;
    private readonly IUiInputSource _previous;

    public UiFixture(int width = 1920, int height = 1080)
    {
        _previous = UiInput.Source;
        Input.ScreenWidth = width; Input.ScreenHeight = height;
        UiInput.Source = Input;
        // Made current first, because Canvas.Create is not handed an engine.
        Engine = new Engine().MakeCurrent();
        Canvas = Canvas.Create();
    }

    public SceneObject Root => Canvas.SceneObject;

    public void Frame(float dt = 1f / 60f)
    {
        Engine.Frame(dt);
        // Comes after the engine's frame, so the engine sees the frame's input before it is closed
        // off.
        Input.EndFrame();
    }

    /// <summary>Moves pointer 0 (or a touch) and runs a frame.</summary>
    public void Pointer(Vector2 pos, bool down, int id = 0)
    {
        Input.SetPointer(id, pos, down);
        Frame();
    }

    public void Tap(Vector2 pos, int id = 0) { Pointer(pos, true, id); Pointer(pos, false, id); }

    public void Dispose()
    {
        UiInput.Source = _previous;
        Engine.ClearCurrent(Engine);
    }
}

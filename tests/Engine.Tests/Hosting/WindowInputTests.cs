using System.Numerics;
using Raylib_cs;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Tests.Platform;
using StuntCycle.Engine.UI;
using RGamepadAxis = Raylib_cs.GamepadAxis;

namespace StuntCycle.Engine.Tests.Hosting;

/// <summary>A window layer played by hand: button states, queued key presses and button edges since the last poll.</summary>
internal sealed class FakeWindowDevice : IWindowDevice
{
    public readonly HashSet<KeyboardKey> KeysDown = new();
    public readonly Queue<int> PressedKeys = new();
    public readonly Queue<ButtonEdge> Edges = new();
    public readonly HashSet<MouseButton> ButtonsDown = new();
    public Vector2 Mouse = new(100, 100);

    public bool IsKeyDown(KeyboardKey key) => KeysDown.Contains(key);
    public int NextPressedKey() => PressedKeys.Count > 0 ? PressedKeys.Dequeue() : 0;
    public int NextChar() => 0;
    public Vector2 MousePosition => Mouse;
    public Vector2 MouseDelta => Vector2.Zero;
    public Vector2 Wheel => Vector2.Zero;
    public int ScreenHeight => 720;
    public bool IsMouseButtonDown(MouseButton button) => ButtonsDown.Contains(button);
    public bool NextButtonEdge(out ButtonEdge edge) => Edges.TryDequeue(out edge);
    public bool GamepadAvailable => false;
    public float GamepadAxis(RGamepadAxis axis) => 0f;
    public bool IsGamepadButtonDown(GamepadButton button) => false;

    /// <summary>A click that came and went inside one event poll, at window pixel (x, y), y down.</summary>
    public void QuickClick(MouseButton button, float x, float y)
    {
        Mouse = new Vector2(x, y);
        Edges.Enqueue(new ButtonEdge(button, true, Mouse));
        Edges.Enqueue(new ButtonEdge(button, false, Mouse));
    }
}

public sealed class WindowInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeWindowDevice _device = new();
    private readonly WindowInput _input;
    private readonly InputProbe _probe;

    public WindowInputTests()
    {
        _input = new WindowInput(_device);
        _probe = new SceneObject("probe").AddComponent<InputProbe>();
    }

    public void Dispose() => _host.Dispose();

    private void Frame()
    {
        _input.Poll(_host.Engine.State<InputState>());
        _host.Step();
    }

    [Fact]
    public void AClickPressedAndReleasedInsideOnePollClicksTheButtonUnderIt()
    {
        var canvas = Canvas.Create();
        var button = UiBuilder.Button(canvas.SceneObject, "Accept", "Accept");
        // 1920×1080 reference on a 1280×720 screen: the button covers window pixels x 67–200, y 587–653 (y down).
        button.RectTransform.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame();

        _device.QuickClick(MouseButton.Left, 130, 620);
        Frame();
        Assert.Equal(1, clicks);

        // the same click beside the button clicks nothing, and a click far away after it neither
        _device.QuickClick(MouseButton.Left, 400, 620);
        Frame();
        Frame();
        Assert.Equal(1, clicks);
    }

    [Theory]
    // what the layer reported since the last poll → presses, releases and held frames the game saw in that one frame
    [InlineData("tap", false, false, 1, 1, 1)]       // down and up between polls, no state left
    [InlineData("hold", false, true, 1, 0, 1)]       // went down and stays down
    [InlineData("tap hold", false, true, 1, 1, 1)]   // a tap, then down again and held: the release between is seen
    [InlineData("regrip", true, true, 1, 1, 1)]      // held, let go and taken again inside the poll
    [InlineData("", true, false, 0, 1, 0)]           // held, let go
    public void EveryKeyPressBetweenTwoPollsReachesTheGame(string what, bool heldBefore, bool heldAfter, int downs, int ups, int heldFrames)
    {
        if (heldBefore) { _device.KeysDown.Add(KeyboardKey.Space); Frame(); }
        var before = (_probe.Downs, _probe.Ups, _probe.HeldFrames);
        int presses = what.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        for (int i = 0; i < presses; i++) _device.PressedKeys.Enqueue((int)KeyboardKey.Space);
        if (heldAfter) _device.KeysDown.Add(KeyboardKey.Space); else _device.KeysDown.Remove(KeyboardKey.Space);
        Frame();
        Assert.Equal((downs, ups, heldFrames), (_probe.Downs - before.Downs, _probe.Ups - before.Ups, _probe.HeldFrames - before.HeldFrames));
    }

    [Fact]
    public void ButtonEdgesAndTheButtonStateAgreeOnAHeldRightButton()
    {
        _probe.Key = KeyCode.Mouse1;
        // a quick right click, then the right button pressed and held: edges and state both say down
        _device.QuickClick(MouseButton.Right, 50, 50);
        _device.Edges.Enqueue(new ButtonEdge(MouseButton.Right, true, _device.Mouse));
        _device.ButtonsDown.Add(MouseButton.Right);
        Frame();
        Assert.Equal((1, 1, 1), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
        Frame();
        Assert.Equal((1, 1, 2), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
        // a release the layer kept no edge of is still seen from the state
        _device.ButtonsDown.Remove(MouseButton.Right);
        Frame();
        Assert.Equal((1, 2, 2), (_probe.Downs, _probe.Ups, _probe.HeldFrames));
    }

    [Theory]
    [InlineData(true, false)]  // tapped inside one poll
    [InlineData(false, true)]  // pressed and held
    public void F11IsReportedToTheWindowOncePerPress(bool queuedTap, bool held)
    {
        if (queuedTap) _device.PressedKeys.Enqueue((int)KeyboardKey.F11);
        if (held) { _device.PressedKeys.Enqueue((int)KeyboardKey.F11); _device.KeysDown.Add(KeyboardKey.F11); }
        _input.Poll(_host.Engine.State<InputState>());
        Assert.True(_input.FullScreenKeyPressed);
        _input.Poll(_host.Engine.State<InputState>());
        Assert.False(_input.FullScreenKeyPressed);
    }
}

public sealed class ButtonEdgeHookTests
{
    [Fact]
    public void TheShippedWindowLibraryNamesTheFunctionsTheClickQueueNeeds()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.ReadFunctions(lib, ["InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "NoSuchFunction"]);
        Assert.NotNull(found);
        Assert.Equal(["InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order());
        Assert.Equal(4, found.Values.Distinct().Count());
        // a file that is not a library is no symbol table
        Assert.Null(ElfSymbols.ReadFunctions(typeof(ButtonEdgeHookTests).Assembly.Location, ["InitWindow"]));
    }
}

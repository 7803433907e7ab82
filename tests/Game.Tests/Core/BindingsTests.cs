using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Core;

/// <summary>The binding table: its keys out of the box, its stored form, and what counts as a clash.</summary>
public sealed class BindingsTests
{
    [Theory]
    [InlineData(GameAction.Pedal, KeyCode.UpArrow, KeyCode.W, KeyCode.None)]
    [InlineData(GameAction.Brake, KeyCode.DownArrow, KeyCode.S, KeyCode.None)]
    [InlineData(GameAction.HardPedal, KeyCode.Alpha2, KeyCode.None, KeyCode.None)]
    [InlineData(GameAction.Hold, KeyCode.Slash, KeyCode.None, KeyCode.None)]
    [InlineData(GameAction.ToStart, KeyCode.RightShift, KeyCode.None, KeyCode.None)]
    [InlineData(GameAction.Respawn, KeyCode.T, KeyCode.None, KeyCode.None)]
    [InlineData(GameAction.Camera, KeyCode.C, KeyCode.None, KeyCode.JoystickButton3)]
    [InlineData(GameAction.Pause, KeyCode.Escape, KeyCode.P, KeyCode.JoystickButton7)]
    [InlineData(GameAction.Retry, KeyCode.T, KeyCode.None, KeyCode.JoystickButton0)]
    [InlineData(GameAction.GoOn, KeyCode.Return, KeyCode.None, KeyCode.JoystickButton0)]
    [InlineData(GameAction.Confirm, KeyCode.Return, KeyCode.Space, KeyCode.JoystickButton0)]
    [InlineData(GameAction.Back, KeyCode.Escape, KeyCode.None, KeyCode.JoystickButton1)]
    public void OutOfTheBoxTheKeysAreTheGamesOwn(GameAction action, KeyCode key, KeyCode alt, KeyCode pad)
    {
        var b = new Bindings();
        Assert.Equal((key, alt, pad), (b.Get(action, Bindings.KeySlot), b.Get(action, Bindings.AltSlot), b.Get(action, Bindings.PadSlot)));
    }

    [Fact]
    public void OutOfTheBoxNothingClashesAndTheRideAxesAreTheEnginesOwn()
    {
        Assert.False(new Bindings().AnyConflict());
        var engineDefaults = new InputState();
        var e = new Engine.Engine().MakeCurrent();
        try
        {
            _ = Bindings.Current; // applies the table to the engine's axes
            foreach (var axis in new[] { "Vertical", "Horizontal" })
            {
                var (pos, neg) = Input.State.AxisKeys(axis);
                var (wantPos, wantNeg) = engineDefaults.AxisKeys(axis);
                Assert.Equal(wantPos, pos);
                Assert.Equal(wantNeg, neg);
            }
        }
        finally { Engine.Engine.ClearCurrent(e); }
    }

    [Fact]
    public void TheStoredFormReadsBackAsWritten()
    {
        var b = new Bindings();
        b.Set(GameAction.Hop, Bindings.KeySlot, KeyCode.J);
        b.Set(GameAction.Pedal, Bindings.AltSlot, KeyCode.None);
        b.Set(GameAction.Camera, Bindings.PadSlot, KeyCode.JoystickButton5);
        var back = Bindings.Parse(b.Serialize());
        Assert.Equal(b.Serialize(), back.Serialize());
        Assert.Equal(KeyCode.J, back.Get(GameAction.Hop, Bindings.KeySlot));
        Assert.Equal(KeyCode.None, back.Get(GameAction.Pedal, Bindings.AltSlot));
        Assert.Equal(KeyCode.JoystickButton5, back.Get(GameAction.Camera, Bindings.PadSlot));
    }

    [Theory]
    // What was stored, the action that should take it, and the key it should end with there.
    [InlineData("Hop=J,None,None;", GameAction.Hop, KeyCode.J)]
    [InlineData("Hop=J,None,None;Pedal=K,None", GameAction.Pedal, KeyCode.UpArrow)]             // two slots: default
    [InlineData("Hop=J,None,None;Pedal=107,None,None", GameAction.Pedal, KeyCode.UpArrow)]       // a number, not a name
    [InlineData("Pedal=JoystickButton0,None,None", GameAction.Pedal, KeyCode.UpArrow)]          // a pad button in a key slot
    [InlineData("Camera=C,None,Space", GameAction.Camera, KeyCode.C)]                            // a key in the pad slot: default row
    [InlineData("Pedal=F1,None,None", GameAction.Pedal, KeyCode.UpArrow)]                       // the window's keys are not bindable
    [InlineData("Pedal=Mouse0,None,None", GameAction.Pedal, KeyCode.UpArrow)]
    [InlineData("Pedal=J,None,None;Pedal=K,None,None", GameAction.Pedal, KeyCode.UpArrow)]      // given twice: default
    [InlineData("Jump=J,None,None;;=;Hop;Hop=L,None,None", GameAction.Hop, KeyCode.L)]          // junk around a good entry
    [InlineData("Hop=j,None,None", GameAction.Hop, KeyCode.Space)]                              // names are exact
    [InlineData("\u0001\u0002 not a table", GameAction.Hop, KeyCode.Space)]
    [InlineData("", GameAction.Respawn, KeyCode.T)]
    public void AStoredEntryThatCannotBeReadLeavesOnlyItsActionAtTheDefaults(string stored, GameAction action, KeyCode expected)
    {
        var b = Bindings.Parse(stored);
        Assert.Equal(expected, b.Get(action, Bindings.KeySlot));
        // Every other action keeps its keys out of the box unless the entry named it well.
        foreach (var row in Bindings.Table)
            if (row.Action != action && !stored.Contains(row.Action + "=", StringComparison.Ordinal))
                Assert.Equal(row.Key, b.Get(row.Action, Bindings.KeySlot));
    }

    [Theory]
    // The same key on two actions clashes only where both are heard at once.
    [InlineData(GameAction.Hop, KeyCode.X, GameAction.RearBrake, true)]       // both while riding
    [InlineData(GameAction.Camera, KeyCode.Escape, GameAction.Pause, true)]
    [InlineData(GameAction.Stars, KeyCode.T, GameAction.Retry, false)]        // the completion panel and the fail panel
    [InlineData(GameAction.Home, KeyCode.P, GameAction.Pause, true)]          // the pause panel hears both
    [InlineData(GameAction.Confirm, KeyCode.Space, GameAction.Hop, false)]    // the menus and the ride
    public void AKeyOnTwoActionsHeardAtOnceIsAClashOnBoth(GameAction changed, KeyCode key, GameAction other, bool clash)
    {
        var b = new Bindings();
        b.Set(changed, Bindings.KeySlot, key);
        Assert.Equal(clash, b.ConflictsOf(changed, Bindings.KeySlot).Contains(other));
        int slot = Enumerable.Range(0, Bindings.SlotCount).First(s => b.Get(other, s) == key);
        Assert.Equal(clash, b.ConflictsOf(other, slot).Contains(changed));
        Assert.Equal(clash, b.AnyConflict());
    }

    [Fact]
    public void ASlotTakesOnlyWhatFitsIt()
    {
        var b = new Bindings();
        Assert.False(b.Set(GameAction.Hop, Bindings.PadSlot, KeyCode.J));
        Assert.False(b.Set(GameAction.Hop, Bindings.KeySlot, KeyCode.JoystickButton2));
        Assert.False(b.Set(GameAction.Hop, Bindings.KeySlot, (KeyCode)9999));
        Assert.Equal(KeyCode.Space, b.Get(GameAction.Hop, Bindings.KeySlot));
        Assert.True(b.Set(GameAction.Hop, Bindings.PadSlot, KeyCode.JoystickButton2));
    }
}

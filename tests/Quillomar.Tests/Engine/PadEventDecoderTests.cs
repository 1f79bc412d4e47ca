using System.Buffers.Binary;
using Quillomar.Engine.Input;
using static Quillomar.Engine.Input.PadEventDecoder;

namespace Quillomar.Tests.Engine;

/// <summary>A pad's device stream, as bytes of input_event records, reaches the frame press for press.</summary>
public sealed class PadEventDecoderTests
{
    /// <summary>Input events as the kernel writes them (the time is not read).</summary>
    internal static byte[] Stream(params (ushort type, ushort code, int value)[] events)
    {
        var bytes = new byte[events.Length * RecordSize];
        for (int i = 0; i < events.Length; i++)
        {
            var r = bytes.AsSpan(i * RecordSize, RecordSize);
            BinaryPrimitives.WriteInt64LittleEndian(r, 1_700_000_000 + i); // the time is not read
            BinaryPrimitives.WriteUInt16LittleEndian(r[16..], events[i].type);
            BinaryPrimitives.WriteUInt16LittleEndian(r[18..], events[i].code);
            BinaryPrimitives.WriteInt32LittleEndian(r[20..], events[i].value);
        }
        return bytes;
    }

    private static (ushort, ushort, int) Key(ushort code, int value) => (EvKey, code, value);
    private static (ushort, ushort, int) Hat(ushort axis, int value) => (EvAbs, axis, value);
    private static readonly (ushort, ushort, int) Report = (EvSyn, SynReport, 0);

    private sealed class Fixture
    {
        public readonly InputState Input = new();
        public readonly DeviceEvents Events = new();
        public readonly PadHolds Holds;
        public Fixture() => Holds = new PadHolds(Events);
        public PadEventDecoder Pad() => new(Holds);

        /// <summary>One frame: what came since the last is played in, as the window host does.</summary>
        public void Frame()
        {
            Input.BeginFrame();
            Events.ApplyTo(Input);
        }
    }

    public static TheoryData<ushort, PadButton, InputAction?> TappedButtons => new()
    {
        { BtnSouth, PadButton.A, InputAction.Press },
        { BtnEast, PadButton.B, InputAction.Back },
        { BtnNorth, PadButton.Y, null },
        { BtnWest, PadButton.X, null },
        { BtnTL, PadButton.LeftShoulder, null },
        { BtnTR, PadButton.RightShoulder, null },
        { BtnSelect, PadButton.Back, null },
        { BtnStart, PadButton.Start, null },
        { BtnDpadUp, PadButton.DpadUp, InputAction.SteerUp },
        { BtnDpadRight, PadButton.DpadRight, InputAction.SteerRight },
    };

    [Theory]
    [MemberData(nameof(TappedButtons))]
    public void AButtonPressedAndLetGoBetweenFramesActsOnce(ushort code, PadButton button, InputAction? action)
    {
        var f = new Fixture();
        var pad = f.Pad();
        pad.Feed(Stream(Key(code, 1), Report, Key(code, 0), Report));
        f.Frame();
        Assert.True(f.Input.WasPressed(button));
        Assert.False(f.Input.IsDown(button));
        if (action is { } a) Assert.True(f.Input.WasPressed(a));
        f.Frame();
        Assert.False(f.Input.WasPressed(button));
    }

    [Fact]
    public void ARecordSplitAcrossReadsIsReadWhole()
    {
        var f = new Fixture();
        var pad = f.Pad();
        var bytes = Stream(Key(BtnSouth, 1), Report, Key(BtnSouth, 0), Report);
        // Pieces of 5, 17 (ending a record inside the second) and 30 (ending one inside the fourth) bytes, then the rest.
        foreach (var piece in new[] { 5, 17, 30 })
        {
            pad.Feed(bytes.AsSpan(0, piece));
            bytes = bytes[piece..];
        }
        pad.Feed(bytes);
        f.Frame();
        Assert.True(f.Input.WasPressed(PadButton.A));
        Assert.False(f.Input.IsDown(PadButton.A));
    }

    [Fact]
    public void AHeldButtonStaysDownAcrossFramesAndIsPressedOnce()
    {
        var f = new Fixture();
        var pad = f.Pad();
        pad.Feed(Stream(Key(BtnDpadLeft, 1), Report));
        f.Frame();
        Assert.True(f.Input.WasPressed(PadButton.DpadLeft));
        // The kernel's auto-repeat is not a new press.
        pad.Feed(Stream(Key(BtnDpadLeft, 2), Report));
        f.Frame();
        Assert.False(f.Input.WasPressed(PadButton.DpadLeft));
        Assert.True(f.Input.IsDown(PadButton.DpadLeft));
        Assert.Equal(-1, f.Input.KeyboardVector.X);
        pad.Feed(Stream(Key(BtnDpadLeft, 0), Report));
        f.Frame();
        Assert.False(f.Input.IsDown(PadButton.DpadLeft));
    }

    [Fact]
    public void TheHatIsTheDpad()
    {
        var f = new Fixture();
        var pad = f.Pad();
        // Up tapped; then left, straight over to right, and held there.
        pad.Feed(Stream(Hat(AbsHat0Y, -1), Report, Hat(AbsHat0Y, 0), Report, Hat(AbsHat0X, -1), Report, Hat(AbsHat0X, 1), Report));
        f.Frame();
        Assert.True(f.Input.WasPressed(PadButton.DpadUp));
        Assert.False(f.Input.IsDown(PadButton.DpadUp));
        Assert.True(f.Input.WasPressed(PadButton.DpadLeft));
        Assert.False(f.Input.IsDown(PadButton.DpadLeft));
        Assert.True(f.Input.IsDown(PadButton.DpadRight));
        pad.Feed(Stream(Hat(AbsHat0X, 0), Hat(AbsHat0Y, 1), Report));
        f.Frame();
        Assert.False(f.Input.IsDown(PadButton.DpadRight));
        Assert.True(f.Input.IsDown(PadButton.DpadDown));
    }

    [Fact]
    public void AButtonIsHeldWhileAnyPadOrCodeHoldsIt()
    {
        var f = new Fixture();
        var first = f.Pad();
        var second = f.Pad();
        first.Feed(Stream(Key(BtnSouth, 1), Report));
        second.Feed(Stream(Key(BtnSouth, 1), Report));
        first.Feed(Stream(Key(BtnSouth, 0), Report));
        // One pad's d-pad button and hat both hold up.
        first.Feed(Stream(Key(BtnDpadUp, 1), Hat(AbsHat0Y, -1), Report, Key(BtnDpadUp, 0), Report));
        f.Frame();
        Assert.True(f.Input.IsDown(PadButton.A));
        Assert.True(f.Input.IsDown(PadButton.DpadUp));
        second.Feed(Stream(Key(BtnSouth, 0), Report));
        f.Frame();
        Assert.False(f.Input.IsDown(PadButton.A));
        Assert.False(f.Input.WasPressed(PadButton.A));
    }

    [Fact]
    public void CodesWithoutAButtonAndOtherEventsAreIgnored()
    {
        var f = new Fixture();
        var pad = f.Pad();
        const ushort BtnMode = 0x13c, BtnThumbL = 0x13d, AbsX = 0x00, MscScan = 0x04;
        pad.Feed(Stream(Key(BtnMode, 1), Key(BtnThumbL, 1), Hat(AbsX, -32000), (MscScan, 4, 90001), Report));
        Assert.Equal(0, f.Events.Count);
    }

    [Fact]
    public void AfterDroppedEventsTheDevicesStateIsTaken()
    {
        var f = new Fixture();
        var pad = f.Pad();
        pad.Feed(Stream(Key(BtnSouth, 1), Hat(AbsHat0X, 1), Report));
        // The kernel's buffer ran over: what follows until the report is partial and is not played.
        pad.Feed(Stream((EvSyn, SynDropped, 0), Key(BtnEast, 1), Report));
        Assert.True(pad.NeedsResync);
        f.Frame();
        Assert.False(f.Input.IsDown(PadButton.B));
        pad.Resync(new HashSet<ushort> { BtnEast }, 0, -1);
        Assert.False(pad.NeedsResync);
        f.Frame();
        Assert.False(f.Input.IsDown(PadButton.A));
        Assert.True(f.Input.IsDown(PadButton.B));
        Assert.False(f.Input.IsDown(PadButton.DpadRight));
        Assert.True(f.Input.IsDown(PadButton.DpadUp));
        // A pad unplugged lets go of everything it held.
        pad.Lost();
        f.Frame();
        Assert.False(f.Input.IsDown(PadButton.B));
        Assert.False(f.Input.IsDown(PadButton.DpadUp));
    }

    [Fact]
    public void ARebindingAppliesToTheDevicesButtons()
    {
        var f = new Fixture();
        f.Input.Controls = ControlSettings.Default.WithPad(InputAction.Press, PadButton.X);
        var pad = f.Pad();
        pad.Feed(Stream(Key(BtnSouth, 1), Key(BtnSouth, 0), Report));
        f.Frame();
        Assert.False(f.Input.SubmitPressed);
        pad.Feed(Stream(Key(BtnWest, 1), Key(BtnWest, 0), Report));
        f.Frame();
        Assert.True(f.Input.SubmitPressed);
    }

    [Theory]
    // sysfs writes a device's key capabilities as 64-bit words in hex, the highest first.
    [InlineData("1000000000007 ff9f207ac14057ff febeffdfffefffff fffffffffffffffe", false)] // a keyboard: no word for the pad buttons
    [InlineData("7cdb000000000000 0 0 0 0", true)] // an Xbox-style pad: BTN_SOUTH is bit 0x130
    [InlineData("1 0 0 0 0", false)] // bit 0x100 (a mouse's BTN_0 word), not 0x130
    [InlineData("1000000000000 0 0 0 0", true)] // BTN_SOUTH alone
    [InlineData("800000000000 0 0 0 0", false)] // the code just below it
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("zz 0 0 0 0", false)]
    public void GamepadsAreKnownByTheirKeys(string capabilities, bool gamepad)
    {
        Assert.Equal(gamepad, IsGamepad(capabilities));
    }
}

/*
 * Checks that input queued between frames survives until a frame reads it, and that a native
 * callback can be located in the raylib library. Device callbacks are imitated by calls on
 * DeviceEvents, which queues them; ApplyTo then plays the queue into an InputState. BeginFrame has
 * to come before ApplyTo, because it opens the frame to which the presses and releases belong.
 */
using System.Numerics;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;

namespace Quillomar.Tests.Engine;

/// <summary>Presses and releases that came between two frames reach the frame, however short they were.</summary>
public sealed class DeviceEventsTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        // name, held before the frame
        { "key tapped", false },
        { "key let go and pressed again", true },
        { "click", false },
        { "pad button tapped", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressShorterThanAFrameIsAPressAndARelease(string name, bool heldBefore)
    {
        var input = new InputState();
        var events = new DeviceEvents();
        var at = new Vector2(100, 200);
        if (heldBefore) input.SetKey(Key.Escape, true);
        // Comes after the key is set as held, so that earlier press belongs to the previous frame
        // and only the queued events can count as presses in this one.
        input.BeginFrame();
        switch (name)
        {
            case "key tapped":
                events.Key(Key.Escape, true);
                events.Key(Key.Escape, false);
                break;
            case "key let go and pressed again":
                events.Key(Key.Escape, true); // raylib's queue holds the new press; the release came before it
                break;
            case "click":
                events.Pointer(at, true);
                events.Pointer(at, false);
                break;
            case "pad button tapped":
                events.Pad(PadButton.B, true);
                events.Pad(PadButton.B, false);
                break;
        }
        events.ApplyTo(input);
        // Applying empties the queue, so the same press cannot reach a second frame.
        Assert.Equal(0, events.Count);

        switch (name)
        {
            case "key tapped":
                // Pressed and released are both true while the key ends up not down: the edges are
                // kept apart from the final state, which alone would show nothing.
                Assert.True(input.WasPressed(Key.Escape));
                Assert.True(input.WasReleased(Key.Escape));
                Assert.False(input.IsDown(Key.Escape));
                Assert.True(input.BackPressed);
                break;
            case "key let go and pressed again":
                // The key was down before the frame and is down after it, so only the queued event
                // can show that it was pressed anew.
                Assert.True(input.WasPressed(Key.Escape));
                Assert.True(input.IsDown(Key.Escape));
                break;
            case "click":
                Assert.True(input.PointerPressed);
                Assert.True(input.PointerReleased);
                Assert.False(input.PointerDown);
                Assert.Equal(at, input.PointerPosition);
                break;
            case "pad button tapped":
                Assert.True(input.WasPressed(PadButton.B));
                Assert.False(input.IsDown(PadButton.B));
                break;
        }
    }

    [Fact]
    public void TheWindowsMouseButtonCallbackIsFoundInRaylibsLibrary()
    {
        // On other systems the test returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        // The result maps each name found to its place in the library. Bytes that are not a
        // library give null, whereas a name missing from a real library is simply absent from the
        // map.
        var found = RaylibGlfw.FunctionSymbols(File.ReadAllBytes(lib), "GetWindowHandle", "glfwSetMouseButtonCallback");
        Assert.NotNull(found);
        Assert.NotEqual(found!["GetWindowHandle"], found["glfwSetMouseButtonCallback"]);
        // Anything else is not read as a library.
        Assert.Null(RaylibGlfw.FunctionSymbols(new byte[128], "GetWindowHandle"));
        Assert.False(RaylibGlfw.FunctionSymbols(File.ReadAllBytes(lib), "noSuchFunction")!.ContainsKey("noSuchFunction"));
    }
}

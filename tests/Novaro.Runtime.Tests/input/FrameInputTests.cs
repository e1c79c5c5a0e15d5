/*
 * Checks how FrameLoop turns what an input source reports into one state per frame. Tests set up
 * the TestHost's input, step frames, and read the loop's Input, either directly or through Reader
 * components that record what they see in Update. Input set before a step shows up in that step.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;

namespace Novaro.Runtime.Tests.Input;

public sealed class FrameInputTests
{
    private sealed class Reader : Component
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            var input = Owner.Loop!.Input;
            Seen.Add($"{input.PointerPressed}/{input.PointerHeld}/{input.PointerReleased}/{input.IsKeyPressed(Key.Back)}");
        }
    }

    [Fact]
    public void ATapIsAPressInOneFrameAndAReleaseInTheNextSeenAlikeByEveryReader()
    {
        var host = new TestHost();
        var first = new EngineObject("a", host.Loop).AddComponent(new Reader());
        var second = new EngineObject("b", host.Loop).AddComponent(new Reader());
        host.Input.Tap(new Vector2(100, 200));
        host.Input.PressKey(Key.Back);

        host.StepFrames(3);

        // Entries read pressed/held/released/back. The tap is down in frame 1 and lifted in frame
        // 2, where held is already false; the key press lasts one frame; frame 3 shows that
        // nothing lingers.
        string[] expected = ["True/True/False/True", "False/False/True/False", "False/False/False/False"];
        Assert.Equal(expected, first.Seen);
        Assert.Equal(expected, second.Seen);
        Assert.Equal(new Vector2(100, 200), host.Loop.Input.PointerPosition);
    }

    [Fact]
    public void TouchesAndTheScreenLastOneFrameAndTheHitTestHookDecidesOverInterface()
    {
        var host = new TestHost();
        host.Input.ScreenWidth = 1080;
        host.Input.AddTouch(new Touch(3, TouchPhase.Began, new Vector2(5, 6)));
        // The hook gets the point and decides: the pointer's y of 50 is under 100 and counts as
        // interface, the y of 500 below does not.
        host.Loop.Input.InterfaceHitTest = p => p.Y < 100;
        host.Input.PointerPosition = new Vector2(10, 50);

        host.StepFrame();
        Assert.Equal([new Touch(3, TouchPhase.Began, new Vector2(5, 6))], host.Loop.Input.Touches);
        Assert.Equal(1080, host.Loop.Input.ScreenWidth);
        Assert.True(host.Loop.Input.IsPointerOverInterface());
        Assert.False(host.Loop.Input.IsOverInterface(new Vector2(10, 500)));

        host.StepFrame();
        Assert.Empty(host.Loop.Input.Touches);
    }

    [Fact]
    public void WithoutASourceNothingIsPressedAndTheScreenIsThePortraitDefault()
    {
        // No input source and no hit-test hook are set, so the defaults answer.
        var loop = new FrameLoop(new ManualFrameClock());
        loop.RunFrame();
        Assert.False(loop.Input.PointerPressed || loop.Input.IsKeyHeld(Key.Space) || loop.Input.IsPointerOverInterface());
        Assert.Equal((720, 1280), (loop.Input.ScreenWidth, loop.Input.ScreenHeight));
    }
}

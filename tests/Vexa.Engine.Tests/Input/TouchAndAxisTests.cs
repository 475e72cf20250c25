/*
 * Drives the static Input class through fake sources, one 0.1 s frame at a time, and checks what a
 * game would read. Each test creates the engine first, then installs its source in Input.Source,
 * sets the source's state and runs a frame; results are read only after that frame. The cases
 * cover touches made from the mouse, scripted fingers, touches passed through from a source, and
 * key and pointer axes.
 */
using System.Numerics;

namespace Vexa.Engine.Tests;

public sealed class TouchAndAxisTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void TheMouseIsTouchZeroFromItsPressToTheFrameItIsReleased()
    {
        using var engine = new TestEngine();
        var input = new SyntheticInput();
        Input.Source = input;
        var phases = new List<string>();

        // Sets button and pointer before the frame runs, so the phase recorded afterwards belongs
        // to exactly that state; "-" stands for no touch.
        void Frame(bool held, Vector2 at)
        {
            input.SetButton(0, held);
            input.PointerPosition = at;
            engine.Host.RunFrames(1, Dt);
            phases.Add(Input.TouchCount == 0 ? "-" : Input.GetTouch(0).phase.ToString());
        }

        Frame(false, new Vector2(1, 1));
        Frame(true, new Vector2(1, 1));
        Frame(true, new Vector2(1, 1));
        // Only the position differs from the frame before, by 4 on x, which turns Stationary into
        // Moved.
        Frame(true, new Vector2(5, 1));
        Frame(false, new Vector2(5, 1));
        Frame(false, new Vector2(5, 1));

        Assert.Equal(["-", "Began", "Stationary", "Moved", "Ended", "-"], phases);
    }

    [Fact]
    public void ScriptedFingersBeginMoveRestAndEndOnceWhileTheMouseStandsInOtherwise()
    {
        using var engine = new TestEngine();
        var scripted = new ScriptedInput(new NullInput());
        Input.Source = scripted;
        var seen = new List<string>();

        void Frame()
        {
            engine.Host.RunFrames(1, Dt);
            seen.Add(Input.TouchesFromSource
                ? string.Join(",", Input.Touches.Select(t => $"{t.fingerId}{t.phase}"))
                : "mouse");
        }

        Frame();
        scripted.HoldFinger(2, new Vector2(10, 10));
        Frame();
        // Holding the finger again at the same place gives Stationary, while finger 4, new in this
        // frame, gives Began beside it.
        scripted.HoldFinger(2, new Vector2(10, 10));
        scripted.HoldFinger(4, new Vector2(50, 10));
        Frame();
        scripted.HoldFinger(2, new Vector2(20, 10));
        scripted.LiftFinger(4);
        Frame();
        scripted.LiftFinger(2);
        Frame();
        // The Ended phase lasted one frame; with no finger left, TouchesFromSource is false again.
        Frame();

        Assert.Equal(["mouse", "2Began", "2Stationary,4Began", "2Moved,4Ended", "2Ended", "mouse"], seen);
    }

    [Fact]
    public void ASourceWithItsOwnTouchesReportsThemAsGiven()
    {
        using var engine = new TestEngine();
        var input = new SyntheticInput
        {
            TouchList = [new Touch(3, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), new Touch(7, new Vector2(30, 40), new Vector2(1, 0), TouchPhase.Canceled)],
        };
        Input.Source = input;
        engine.Host.RunFrames(1, Dt);

        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(7, Input.GetTouch(1).fingerId);
        // Canceled counts as over, as a lifted touch would.
        Assert.True(Input.GetTouch(1).IsOver);
    }

    [Theory]
    // keys held, frames of 0.1 s: smoothed and raw horizontal values after them
    [InlineData("D", 1, 0.3f, 1f)]
    [InlineData("D", 5, 1f, 1f)]
    [InlineData("LeftArrow", 2, -0.6f, -1f)]
    [InlineData("A,D", 3, 0f, 0f)]
    public void KeyAxesRampAndReadRaw(string keys, int frames, float smooth, float raw)
    {
        using var engine = new TestEngine();
        var input = new SyntheticInput();
        Input.Source = input;
        foreach (var key in keys.Split(','))
        {
            input.SetKey(Enum.Parse<KeyCode>(key), true);
        }

        for (var i = 0; i < frames; i++)
        {
            engine.Host.RunFrames(1, Dt);
            // The assert below reads the axis a second time in the last frame, and that read must
            // not advance the ramp: one frame of D still gives 0.3, which is 3 per second times
            // 0.1 s.
            _ = Input.GetAxis("Horizontal");
        }

        Assert.Equal(smooth, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(raw, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void ReleasedKeysFallBackToRestAndMouseAxesFollowThePointer()
    {
        using var engine = new TestEngine();
        var input = new SyntheticInput();
        Input.Source = input;
        input.SetKey(KeyCode.W, true);
        for (var i = 0; i < 5; i++)
        {
            engine.Host.RunFrames(1, Dt);
            _ = Input.GetAxis("Vertical");
        }

        input.SetKey(KeyCode.W, false);
        // Gives the pointer a known place for one frame, so the next move is measured from (0, 0).
        input.PointerPosition = new Vector2(0, 0);
        engine.Host.RunFrames(1, Dt);
        _ = Input.GetAxis("Vertical");
        input.PointerPosition = new Vector2(20, -10);
        engine.Host.RunFrames(1, Dt);

        // Five frames of W reach the limit of 1, then two released frames take off 0.3 each,
        // leaving 0.4.
        Assert.Equal(0.4f, Input.GetAxis("Vertical"), 3);
        // Mouse axes are a tenth of the pointer's move: (20, -10) gives (2, -1).
        Assert.Equal((2f, -1f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Contains(engine.Errors, e => e == "Input Axis Jump is not setup.");
    }
}

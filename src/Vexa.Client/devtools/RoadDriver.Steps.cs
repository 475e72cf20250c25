/*
 * Holds the routine behind each kind of drive step, written as iterators that Run advances one
 * frame at a time. RunStep picks the routine, and the routine reports through the Outcome it is
 * given; that starts as Ok, so a routine that ends without touching it has passed. Routines that
 * wait for something look again each frame and give up once Expired, which counts from the moment
 * Run began the step. Box and click steps both end in Click, and pointer steps share the driver's
 * scripted input, letting frames pass between press and release so the running client can see
 * both.
 */
using System.Collections;
using System.Net;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;
using Rect = Vexa.Engine.Rendering.Rect;

namespace Vexa.Client.DevTools;

public sealed partial class RoadDriver
{
    private static readonly HttpClient Http = ClientHttp.NewClient(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Calling an iterator method runs none of its body, so most steps act only when Run first
    /// advances the routine. Timeout and Quit take effect right here and hand back an empty
    /// routine.
    /// </summary>
    private IEnumerator RunStep(DriveStep step, Outcome outcome)
    {
        switch (step.Kind)
        {
            case DriveStepKind.Box:
                return AnswerBox(step, outcome);
            case DriveStepKind.Log:
                // SeenLine searches every message kept since the driver was made, so a line logged
                // before this step began passes it at once, and one line can satisfy several log
                // steps.
                return WaitFor(() => SeenLine(step.Text), outcome);
            case DriveStepKind.Click:
                return ClickPath(step.Text, outcome);
            case DriveStepKind.Drag:
                return DragPath(step.Text, step.Offset, outcome);
            case DriveStepKind.Key:
                return PressKey(step.Key);
            case DriveStepKind.Gui:
                return PressGui(step.Text, outcome);
            case DriveStepKind.Pause:
                return PauseFor(step.Seconds);
            case DriveStepKind.Wait:
                return WaitSeconds(step.Seconds);
            case DriveStepKind.Switch:
                return FlipSwitch(step.Text, step.Value, outcome);
            case DriveStepKind.Timeout:
                // The new limit stays in force for the following steps until another timeout step
                // changes it.
                _timeout = step.Seconds;
                return Nothing();
            case DriveStepKind.Screenshot:
                return TakeScreenshot(step.Text);
            case DriveStepKind.Quit:
                outcome.Result = StepResult.Quit;
                return Nothing();
            default:
                // Ends lands here: the step waits for the game to quit, and LoopEnded then reports
                // it. If the game keeps running past the limit, the step times out like any other
                // wait.
                return WaitFor(static () => false, outcome);
        }
    }

    /// <summary>
    /// The first advance already returns false, so the step finishes without letting a frame pass.
    /// </summary>
    private static IEnumerator Nothing()
    {
        yield break;
    }

    private IEnumerator WaitFor(Func<bool> condition, Outcome outcome)
    {
        // The condition is tested before the limit, so one that already holds costs no frame, and
        // one that comes true on the last look still passes.
        while (!condition())
        {
            if (Expired)
            {
                outcome.Result = StepResult.TimedOut;
                yield break;
            }

            yield return null;
        }
    }

    private static IEnumerator WaitSeconds(double seconds)
    {
        // Unscaled time keeps this running when the game sets its time scale to zero. The step
        // limit is not consulted, so a wait may be longer than the timeout; zero seconds ends
        // without a frame.
        var until = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < until)
        {
            yield return null;
        }
    }

    private IEnumerator AnswerBox(DriveStep step, Outcome outcome)
    {
        MessageBox? box = null;
        while ((box = FindBox(step.Text)) is null)
        {
            if (Expired)
            {
                // An optional box is skipped only after the full limit has run out, so with the
                // default a missing one costs 60 seconds.
                outcome.Result = step.Optional ? StepResult.Skipped : StepResult.TimedOut;
                yield break;
            }

            yield return null;
        }

        var button = ButtonFor(box, step.Answer);
        if (button is null)
        {
            outcome.Fail($"the box has no {step.Answer} button");
            yield break;
        }

        // The inner routine is advanced by hand and its yields passed on, so both run as one step
        // and share the same Outcome.
        var click = Click(button.SceneObject, outcome);
        while (click.MoveNext())
        {
            yield return click.Current;
        }

        // Click returns a frame after the release, so an answered box should have left the open
        // list by now. A click that failed keeps its own reason.
        if (outcome.Result == StepResult.Ok && box.IsAlive() && MessageBox.Open.Contains(box))
        {
            outcome.Fail("the click did not answer the box");
        }
    }

    private static MessageBox? FindBox(string text)
    {
        foreach (var box in MessageBox.Open)
        {
            // The text may be any part of the message, in matching case, and the first open box
            // that fits wins.
            if (box.Message is { } message && message.IsAlive() && message.Value.Contains(text, StringComparison.Ordinal))
            {
                return box;
            }
        }

        return null;
    }

    /// <summary>The button that gives <paramref name="answer"/>: the shown buttons answer right first, then left, then middle.</summary>
    internal static Button? ButtonFor(MessageBox box, DialogResult answer)
    {
        if (answer == DialogResult.Close)
        {
            return box.CloseButton;
        }

        // Position links the two lists: results[0] belongs to the right button, results[1] to the
        // left, results[2] to the middle. With two results and the answer at index 1, the left
        // button is returned.
        var buttons = new[] { box.RightButton, box.LeftButton, box.MiddleButton };
        var results = box.ButtonResults;
        for (var i = 0; i < results.Count && i < buttons.Length; i++)
        {
            if (results[i] == answer)
            {
                return buttons[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Waits for a debug-GUI control drawn with exactly this text, then presses and releases the pointer on the
    /// middle of its text, so the control takes the click as it would from a player.
    /// </summary>
    private IEnumerator PressGui(string text, Outcome outcome)
    {
        if (_input is null)
        {
            outcome.Fail("no scripted input");
            yield break;
        }

        Rect? found;
        while ((found = FindGuiText(text)) is null)
        {
            if (Expired)
            {
                outcome.Result = StepResult.TimedOut;
                yield break;
            }

            yield return null;
        }

        var rect = found.Value;

        // The GUI measures from the top-left, the pointer from the bottom-left.
        var centre = new Vector2(rect.X + (rect.Width / 2f), Vexa.Engine.Rendering.Screen.Height - (rect.Y + (rect.Height / 2f)));
        // With a screen height of 600, a text at Y 100 and 20 high has its middle at 600 - 110 =
        // 490. The pointer rests there for a frame before the press.
        _input.MovePointer(centre);
        yield return null;
        _input.SetButton(0, true);
        yield return null;
        _input.SetButton(0, false);
        yield return null;
        _input.MovePointer(null);
    }

    /// <summary>
    /// Gives null both when there is no debug GUI and when the text is not drawn, so PressGui goes
    /// on waiting in either case. The whole text must match, and the first match in draw order is
    /// taken.
    /// </summary>
    internal static Rect? FindGuiText(string text)
    {
        if (EngineHost.Current.TryGetService<Vexa.Engine.Gui.GuiContext>() is not { } gui)
        {
            return null;
        }

        foreach (var command in gui.DrawList.Commands)
        {
            if (command.Kind == Vexa.Engine.Gui.GuiDrawKind.Text && command.TextSpan.SequenceEqual(text))
            {
                return command.Rect;
            }
        }

        return null;
    }

    private IEnumerator ClickPath(string path, Outcome outcome)
    {
        SceneObject? target = null;
        // An object that exists but is inactive counts as not there yet. The path is looked up
        // afresh each frame, so an object made later is found.
        while ((target = FindPath(path)) is null || !target.ActiveInHierarchy)
        {
            if (Expired)
            {
                outcome.Result = StepResult.TimedOut;
                yield break;
            }

            yield return null;
        }

        var click = Click(target, outcome);
        while (click.MoveNext())
        {
            yield return click.Current;
        }
    }

    /// <summary>Presses at the object's centre, moves the pointer by the offset over ten frames and releases there.</summary>
    private IEnumerator DragPath(string path, Vector2 offset, Outcome outcome)
    {
        SceneObject? target = null;
        while ((target = FindPath(path)) is null || !target.ActiveInHierarchy)
        {
            if (Expired)
            {
                outcome.Result = StepResult.TimedOut;
                yield break;
            }

            yield return null;
        }

        // Gives a newly shown object a frame to be laid out. It can be destroyed in that frame,
        // which is why it is checked again below.
        yield return null;
        var centre = Vector2.Zero;
        var why = _input is null ? "no scripted input" : !target.IsAlive() ? "it was destroyed before the drag" : null;
        // The centre is worked out only when there is input and a live target; otherwise the
        // reason already set is kept.
        if (_input is null || why is not null || !TryScreenCentre(target, out centre, out why))
        {
            outcome.Fail(why ?? "it cannot be reached");
            yield break;
        }

        _input.MovePointer(centre);
        _input.SetButton(0, true);
        yield return null;
        const int Steps = 10;
        for (var i = 1; i <= Steps; i++)
        {
            // An offset of 100 moves the pointer 10 further each frame and reaches the full
            // distance at i = 10. Positive Y drags upwards, as the pointer measures from the
            // bottom.
            _input.MovePointer(centre + (offset * i / Steps));
            yield return null;
        }

        _input.SetButton(0, false);
        yield return null;
        _input.MovePointer(null);
    }

    /// <summary>"Root/Child/Leaf": the first object named like the first part anywhere, then the rest below it.</summary>
    internal static SceneObject? FindPath(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        // "A/B/C" finds A and then looks for "B/C" below it. If that A has no such child the
        // result is null, and no other object named A is tried.
        var root = SceneObject.Find(slash < 0 ? path : path[..slash]);
        if (root is null || slash < 0)
        {
            return root;
        }

        return root.Transform.Find(path[(slash + 1)..])?.SceneObject;
    }

    /// <summary>
    /// Moves the pointer to the centre of the object's screen rectangle, presses there and releases on the
    /// next frame; the event system delivers the click. An object the pointer cannot reach fails.
    /// </summary>
    private IEnumerator Click(SceneObject target, Outcome outcome)
    {
        if (_input is null)
        {
            outcome.Fail("no scripted input");
            yield break;
        }

        // A box shown this frame is laid out by the next one.
        yield return null;
        if (!target.IsAlive())
        {
            outcome.Fail("it was destroyed before the click");
            yield break;
        }

        if (!TryScreenCentre(target, out var centre, out var why))
        {
            outcome.Fail(why);
            yield break;
        }

        if (EventSystem.Current is not { } events)
        {
            outcome.Fail("no event system");
            yield break;
        }

        if (EngineHost.Current.TryGetService<Vexa.Engine.Gui.GuiContext>() is { } gui && gui.CapturesPointer(centre))
        {
            outcome.Fail("it is covered by the debug GUI");
            yield break;
        }

        var hits = new List<RaycastResult>();
        events.RaycastAll(centre, hits);
        var top = hits.Count > 0 ? hits[0].SceneObject : null;
        // A hit on a child counts, such as a label lying on its button. A hit on a parent or an
        // unrelated object means the pointer would not reach the target.
        if (top is null || !(top == target || top.Transform.IsChildOf(target.Transform)))
        {
            outcome.Fail(top is null ? "nothing is hit at its centre" : $"it is covered by '{top.Name}'");
            yield break;
        }

        _input.MovePointer(centre);
        _input.SetButton(0, true);
        yield return null;
        _input.SetButton(0, false);
        yield return null;
        _input.MovePointer(null);
    }

    private static bool TryScreenCentre(SceneObject target, out Vector2 centre, out string why)
    {
        centre = default;
        // The object's own graphic is preferred; a plain container is aimed at through a graphic
        // below it.
        var graphic = target.GetComponent<Graphic>() ?? target.GetComponentInChildren<Graphic>();
        if (graphic is null || graphic.Canvas is not { } canvas)
        {
            why = "it has no graphic on a canvas";
            return false;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        graphic.RectTransform.GetWorldCorners(corners);
        // The extremes start reversed so the first corner replaces both. Corners spanning (100,
        // 50) to (300, 90) give the centre (200, 70), and a rotated graphic is measured by the
        // upright box around it.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = canvas.WorldToScreen(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        if (max.X - min.X < 1f || max.Y - min.Y < 1f)
        {
            why = "it has no size on the screen";
            return false;
        }

        centre = (min + max) / 2f;
        why = string.Empty;
        return true;
    }

    private IEnumerator PressKey(KeyCode key)
    {
        _input?.SetKey(key, true);
        yield return null;
        // The key is down for one frame, and the frame after the release lets a following press of
        // the same key register as a new one.
        _input?.SetKey(key, false);
        yield return null;
    }

    private IEnumerator PauseFor(double seconds)
    {
        // Raised before the first yield so the frame loop finds it between frames. A pause of zero
        // seconds raises and clears it within one advance, so the loop never sees it.
        PauseHeld = true;
        var wait = WaitSeconds(seconds);
        while (wait.MoveNext())
        {
            yield return null;
        }

        PauseHeld = false;

        // The loop resumes the application before the next frame.
        yield return null;
    }

    private IEnumerator FlipSwitch(string name, string value, Outcome outcome)
    {
        if (!TrySwitchUrl(User_Config.server_url, name, value, out var url, out var why))
        {
            outcome.Fail(why);
            yield break;
        }

        // The request is polled once per frame instead of waited on, so the client keeps running
        // while the answer is pending.
        var request = Http.GetAsync(url);
        while (!request.IsCompleted)
        {
            if (Expired)
            {
                outcome.Result = StepResult.TimedOut;
                yield break;
            }

            yield return null;
        }

        if (request.IsFaulted || request.IsCanceled)
        {
            // A cancelled task carries no exception, so the message then ends after the colon.
            outcome.Fail("the dev server did not answer: " + request.Exception?.GetBaseException().Message);
        }
        else
        {
            using var response = request.Result;
            if (!response.IsSuccessStatusCode)
            {
                outcome.Fail("the dev server answered " + (int)response.StatusCode);
            }
        }
    }

    /// <summary>The switch address at the settings' server host; only loopback hosts are switched.</summary>
    internal static bool TrySwitchUrl(string serverLink, string name, string value, out Uri url, out string why)
    {
        // On failure the address stays null, so callers may use it only after a true result.
        url = null!;
        if (!Uri.TryCreate(serverLink, UriKind.Absolute, out var link) || link.Scheme is not ("http" or "https"))
        {
            why = "config.txt names no server host yet";
            return false;
        }

        var loopback = link.IsLoopback || (IPAddress.TryParse(link.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback)
        {
            why = $"switches go to loopback dev servers only, not {link.Host}";
            return false;
        }

        // Only scheme, host and port come from the server link; its path and query are dropped.
        // Escaping keeps both parts whole: the name "a b" with the value "1&2" gives
        // /__switch/a%20b?value=1%262.
        url = new UriBuilder(link.Scheme, link.Host, link.Port, "/__switch/" + Uri.EscapeDataString(name))
        {
            Query = "value=" + Uri.EscapeDataString(value),
        }.Uri;
        why = string.Empty;
        return true;
    }

    private IEnumerator TakeScreenshot(string file)
    {
        if (Screenshot is not { } save)
        {
            // A headless run passes this step with a warning, so the same drive file works with
            // and without a window.
            Log.Warning("drive: screenshot " + file + " needs a window; skipped");
            yield break;
        }

        save(file);

        // The frame drawn next is the one saved.
        yield return null;
        // Two frames go by before the next step acts, which keeps its effects out of the saved
        // picture.
        yield return null;
    }
}

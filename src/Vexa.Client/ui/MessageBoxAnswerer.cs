using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>
/// The unattended runs' stand-in for the player: every message box of its host is answered with its
/// confirming button (OK, Yes, Retry) once it has shown for <see cref="Delay"/> seconds of unscaled time.
/// </summary>
public sealed class MessageBoxAnswerer : IFrameHandler
{
    /// <summary>Seconds a box stays up before it is answered.</summary>
    public const float Delay = 1f;

    private readonly EngineHost _host;
    private readonly List<MessageBox> _due = new();

    private MessageBoxAnswerer(EngineHost host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Routines, this);
    }

    /// <summary>Starts answering the boxes of <paramref name="host"/>; once per host.</summary>
    public static MessageBoxAnswerer Attach(EngineHost host) => host.GetService(h => new MessageBoxAnswerer(h));

    public void RunPhase(FramePhase phase)
    {
        var now = _host.Clock.UnscaledTime;
        foreach (var box in MessageBox.Open)
        {
            if (now - box.ShownAt >= Delay)
            {
                _due.Add(box);
            }
        }

        // Answering runs the box's callback, which may show the next box or switch scenes.
        foreach (var box in _due)
        {
            if (!box.IsAlive() || box.ButtonResults.Count == 0)
            {
                continue;
            }

            var answer = box.ButtonResults[0];
            Log.Info("Message box answered: " + answer);
            box.Press(answer);
        }

        _due.Clear();
    }
}

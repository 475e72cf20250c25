using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The back key (Escape on the desktop): the top panel takes it first; otherwise it asks whether to quit,
/// and a second press closes that question again.
/// </summary>
public partial class EscapeQuit : Manager
{
    /// <summary>Least seconds between two handled presses.</summary>
    public static float TIME_INTERVAL = 1f;

    public double lastEscapeTime;
    public bool showExit;
    public string lastSceneName = string.Empty;
    public SceneObject? openGo;

    private MessageBox? _exitBox;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            OnBackPressed(EngineHost.Current.Clock.RealtimeSinceStartup);
        }
    }

    /// <summary>One back press at <paramref name="now"/> seconds of real time since start-up.</summary>
    internal void OnBackPressed(double now)
    {
        if (now - lastEscapeTime < TIME_INTERVAL)
        {
            return;
        }

        lastEscapeTime = now;
        if (!string.IsNullOrEmpty(lastSceneName))
        {
            SceneManager.LoadScene(lastSceneName);
            return;
        }

        if (PanelManager.GetSingleton().EscapeDeal())
        {
            return;
        }

        if (!showExit)
        {
            showExit = true;
            _exitBox = MessageBox.Show(LanguageTips.GetValue("EXIT_CONTENT_TIPS"), LanguageTips.GetValue("EXIT_TITLE_TIPS"),
                LanguageTips.GetValue("CONFIRM_TIPS"), LanguageTips.GetValue("CANCEL"), OnExitAnswer, MessageBoxButtons.YesNoCustomText);
            if (_exitBox is null)
            {
                showExit = false;
            }

            return;
        }

        // The second press closes the question this handler opened, as a No; a later box is not touched.
        if (_exitBox is { } box && box.IsAlive() && MessageBox.Open.Contains(box))
        {
            box.Press(DialogResult.No);
        }
        else
        {
            showExit = false;
        }

        _exitBox = null;
    }

    private void OnExitAnswer(DialogResult result)
    {
        _exitBox = null;
        if (result == DialogResult.Yes)
        {
            EngineHost.Current.Quit(0);
            return;
        }

        showExit = false;
    }
}

/*
 * Arranges a message box for its set of buttons and gives each button its label and answer. LayOut
 * decides which of the three buttons show and where they sit, while SetUpButtons wires them. Both
 * branch on the same enum and must agree: the middle button is shown for just the two kinds that
 * give it an answer.
 */
using System.Numerics;

namespace Vexa.Client.UI;

public partial class MessageBox
{
    private void LayOut(MessageBoxButtons buttons)
    {
        var three = buttons is MessageBoxButtons.YesNoCancel or MessageBoxButtons.AbortRetryIgnore;
        var two = buttons is MessageBoxButtons.OKCancel or MessageBoxButtons.YesNo or MessageBoxButtons.RetryCancel
            or MessageBoxButtons.YesNoCustomText;
        // A value outside the enum leaves the panel as it was.
        if (!three && !two && buttons != MessageBoxButtons.OK)
        {
            return;
        }

        PanelBg!.Transform.LocalPosition = At(0f, 17f);
        if (PanelBg.Transform is Vexa.Engine.UI.RectTransform bg)
        {
            // Three buttons need the wider panel: they sit at -150, 0 and 150, against -95 and 95
            // for two.
            bg.SizeDelta = new Vector2(three ? 500f : 370f, 280f);
        }

        LeftButton!.SceneObject.SetActive(two || three);
        MiddleButton!.SceneObject.SetActive(three);
        RightButton!.SceneObject.SetActive(true);
        if (buttons == MessageBoxButtons.OK)
        {
            RightButton.Transform.LocalPosition = At(0f, -71.5f);
            CloseButton!.Transform.LocalPosition = At(156f, 138f);
        }
        else if (two)
        {
            LeftButton.Transform.LocalPosition = At(-95f, -71.5f);
            RightButton.Transform.LocalPosition = At(95f, -71.5f);
            CloseButton!.Transform.LocalPosition = At(156f, 138f);
        }
        else
        {
            LeftButton.Transform.LocalPosition = At(-150f, -71.5f);
            RightButton.Transform.LocalPosition = At(150f, -71.5f);
            MiddleButton.Transform.LocalPosition = At(0f, -71.5f);
            // The panel's half width grows by 65, from 185 to 250, so the close button moves out
            // from 156 to 224.
            CloseButton!.Transform.LocalPosition = At(224f, 138f);
            // Only this layout moves and resizes the message; the others leave it alone.
            Message!.Transform.LocalPosition = At(0f, 45f);
            Message.RectTransform.SizeDelta = new Vector2(410f, 110f);
        }
    }

    /// <summary>
    /// The right button takes the OK, Yes or Retry answer in every set. Results are listed in the
    /// order of the Set calls, so YesNoCancel gives Yes, No, Cancel.
    /// </summary>
    private void SetUpButtons(MessageBoxButtons buttons, string yesLabel, string noLabel)
    {
        var results = new List<DialogResult>();
        void Set(Vexa.Engine.UI.Button? button, string? given, string key, DialogResult answer)
        {
            // A null or empty label falls back to the language table, where a missing key is
            // logged and gives an empty text; either text then passes through Localize.
            SetUpButton(button, Localize(string.IsNullOrEmpty(given) ? LanguageTips.GetValue(key) : given), answer);
            results.Add(answer);
        }

        switch (buttons)
        {
            case MessageBoxButtons.OK:
                Set(RightButton, yesLabel, "OK", DialogResult.OK);
                break;
            // The caller's labels are used only by OK and YesNoCustomText; the other sets pass
            // null and take the table's text.
            case MessageBoxButtons.OKCancel:
                Set(RightButton, null, "OK", DialogResult.OK);
                Set(LeftButton, null, "CANCEL", DialogResult.Cancel);
                break;
            case MessageBoxButtons.YesNo:
                Set(RightButton, null, "YES", DialogResult.Yes);
                Set(LeftButton, null, "NO", DialogResult.No);
                break;
            case MessageBoxButtons.YesNoCancel:
                Set(RightButton, null, "YES", DialogResult.Yes);
                Set(LeftButton, null, "NO", DialogResult.No);
                Set(MiddleButton, null, "CANCEL", DialogResult.Cancel);
                break;
            case MessageBoxButtons.RetryCancel:
                Set(RightButton, null, "RETRY", DialogResult.Retry);
                Set(LeftButton, null, "CANCEL", DialogResult.Cancel);
                break;
            case MessageBoxButtons.AbortRetryIgnore:
                Set(RightButton, null, "RETRY", DialogResult.Retry);
                Set(LeftButton, null, "IGNORE", DialogResult.Ignore);
                Set(MiddleButton, null, "ABORT", DialogResult.Abort);
                break;
            case MessageBoxButtons.YesNoCustomText:
                Set(RightButton, yesLabel, "YES", DialogResult.Yes);
                Set(LeftButton, noLabel, "NO", DialogResult.No);
                break;
        }

        // Old listeners go first, so setting the box up again does not make one press answer
        // twice.
        CloseButton!.OnClick.RemoveAllListeners();
        CloseButton.OnClick.AddListener(() => Press(DialogResult.Close));
        // Close is left out of this list, although the close button can still give that answer.
        ButtonResults = results;
    }
}

/*
 * Plays a named sound through UIServices when the chosen trigger fires on the object. Start hooks
 * pointer presses and releases through ClickEventListener, while enabling and disabling arrive as
 * engine callbacks. The handlers compare the trigger and end in Play, which does nothing when no
 * sound player exists.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>Plays a UI sound on a chosen trigger of its object.</summary>
public sealed class UISound : Behaviour
{
    public enum Trigger
    {
        OnClick = 0,
        OnMouseOver = 1,
        OnMouseOut = 2,
        OnPress = 3,
        OnRelease = 4,
        Custom = 5,
        OnEnable = 6,
        OnDisable = 7,
        None = 8,
    }

    public string audioName = string.Empty;
    public Trigger trigger = Trigger.OnClick;

    /// <summary>
    /// Holds the last press state seen under the OnPress trigger; it does not track hovering.
    /// </summary>
    [NotSerialized]
    public bool mIsOver;

    /// <summary>Whether a sound player exists (the facade's sound manager by default).</summary>
    private static bool CanPlay => UIServices.HasSoundPlayer();

    /// <summary>
    /// Under OnPress a repeated state is dropped, so two true calls in a row sound once until a
    /// false call comes between them.
    /// </summary>
    public void OnPress(bool isPressed)
    {
        if (trigger == Trigger.OnPress)
        {
            if (isPressed == mIsOver)
            {
                return;
            }

            mIsOver = isPressed;
        }

        if (!MayPlay())
        {
            return;
        }

        if ((isPressed && trigger == Trigger.OnPress) || (!isPressed && trigger == Trigger.OnRelease))
        {
            Play();
        }
    }

    public void OnClick()
    {
        if (trigger == Trigger.OnClick)
        {
            Play();
        }
    }

    protected override void Start()
    {
        var relay = ClickEventListener.Get(SceneObject);
        relay.SetPointerDownHandler((_, _) =>
        {
            if (trigger == Trigger.OnClick)
            {
                Play();
            }
        });
        relay.SetPointerDownHandler((_, _) => OnPress(true));
        relay.SetPointerUpHandler((_, _) => OnPress(false));
    }

    protected override void OnEnable()
    {
        if (trigger == Trigger.OnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        if (trigger == Trigger.OnDisable)
        {
            Play();
        }
    }

    /// <summary>
    /// Gates press and release sounds only: a disabled button mutes them, and without a button this
    /// component's own state decides.
    /// </summary>
    private bool MayPlay()
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var button = GetComponent<Button>();
        return button is null || button.IsActiveAndEnabled;
    }

    private void Play()
    {
        if (!CanPlay)
        {
            return;
        }

        // An empty name is replaced by the first configured sound and stays replaced for later
        // plays.
        if (string.IsNullOrEmpty(audioName))
        {
            audioName = AppConst.UISoundConfig[0];
        }

        UIServices.PlayUISound(audioName);
    }
}

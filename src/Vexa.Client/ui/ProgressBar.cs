/*
 * Builds the session's loading bar from a channel-specific template, drives its percentage and
 * message, and tears it down again. Show removes any earlier bar, instantiates the template and
 * looks up the message, percent and image widgets by child path. UpdateProgress, SetMessage and
 * Reset then write through those stored references and return early while they are null or dead.
 * The component outlives each visual bar, so Hide clears the references but leaves the component
 * ready for another Show. ProgressBarManager creates the component on demand and hands it to
 * callers.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// The one loading bar of the session, on the persistent object "ProgressManager". Its visual object is
/// made from the channel's template on each <see cref="Show"/> and destroyed on <see cref="Hide"/>; calls
/// made while no bar object is shown are ignored.
/// </summary>
public sealed class ProgressBar : Behaviour, IProgressBar
{
    public const string PrefabResourceName = "ProgressBar";
    public const string ParticleResource = "Other/loading/Ui_loading";
    public const string PelloryChannel = "pellory";

    /// <summary>
    /// Null means no bar is shown; DestroyShown uses this field as its gate, so set it before
    /// anything else of the bar is created.
    /// </summary>
    [NotSerialized]
    public SceneObject? progressGo;

    /// <summary>
    /// Stays null on the pellory channel, and on other channels when the percent text or the
    /// particle resource is missing.
    /// </summary>
    [NotSerialized]
    public SceneObject? particleGo;

    [NotSerialized]
    public Text? message;

    [NotSerialized]
    public Text? progressText;

    [NotSerialized]
    public Image? proImg;

    /// <summary>
    /// A fraction, not a percentage: 0.5 reads as 50%. It keeps its value after Hide and returns to
    /// 0 when the next bar's widgets are bound.
    /// </summary>
    [NotSerialized]
    public float progress;

    /// <summary>
    /// Holds the showPercent of the last Show that found its template; SetMessage reads it to
    /// decide about optional messages.
    /// </summary>
    [NotSerialized]
    public bool proShow = true;

    public static ProgressBar? barScript { get; private set; }

    /// <summary>
    /// The channel picks the folder: "pellory" gives "Other/loading/pellory/ProgressBar".
    /// </summary>
    public static string TemplatePath(string channel) => string.Format("Other/loading/{0}/{1}", channel, PrefabResourceName);

    /// <summary>
    /// Makes a new persistent object on each call and points barScript at it, without looking for
    /// an earlier one. ProgressBarManager.Show calls it only when it holds no bar.
    /// </summary>
    public static ProgressBar CreateProgressObject()
    {
        var go = new SceneObject("ProgressManager");
        SceneObject.MakePersistent(go);
        barScript = go.AddComponent<ProgressBar>();
        return barScript;
    }

    public void Show(bool showPercent)
    {
        // Runs before the template is loaded, so a missing template leaves no bar at all and later
        // updates are ignored.
        DestroyShown();
        var template = LoadTemplate(TemplatePath(User_Config.channel));
        if (template is null)
        {
            Log.Error("Loading bar template missing: " + TemplatePath(User_Config.channel));
            return;
        }

        progressGo = Instantiate(template);
        progressGo.SetActive(true);
        // The instance is not parented to this component's object here, so it needs its own
        // persistence mark.
        SceneObject.MakePersistent(progressGo);
        // Pellory gets the plain widgets; any other channel value takes the second path, which
        // binds the same widgets and then adds particles.
        if (User_Config.channel == PelloryChannel)
        {
            ShowPelloryProgress();
        }
        else
        {
            ShowBriselProgress();
        }

        // Visibility is applied only now because progressText, proImg and particleGo are filled by
        // the binding methods above.
        proShow = showPercent;
        if (progressText is not null)
        {
            progressText.SceneObject.SetActive(showPercent);
        }

        particleGo?.SetActive(showPercent);
        // Switches off the image component and not its object: the message text is a child of
        // "foreground" and would vanish with it.
        if (proImg is not null)
        {
            proImg.Enabled = showPercent;
        }
    }

    /// <summary>The bar's template from the bundles when a patch shipped one, else the built-in one.</summary>
    internal static SceneObject? LoadTemplate(string path)
    {
        // Each condition must hold, in this order: bundle mode, an existing manager, a known asset
        // and a successful load. If one fails, the built-in template is used. The lookup takes the
        // lower-cased path, the load the path as given.
        if (AppConst.AssetBundleMode && Vexa.Client.Data.AssetBundleManager.Peek is { } bundles
            && bundles.AssetExist(path.ToLowerInvariant()) && bundles.LoadPrefab(path) is { } patched)
        {
            return patched;
        }

        return UIServices.LoadBuiltin(path);
    }

    public void UpdateProgress(float value)
    {
        if (progressGo is null || !progressGo.IsAlive())
        {
            return;
        }

        // Between 0 and 1 the bar only moves forward: at 0.5, a value of 0.25 leaves it at 0.5.
        // Values of 0 or less and 1 or more are taken as they are, so 0 starts it over.
        progress = value > 0f && value < 1f ? Math.Max(progress, value) : value;
        // The cast cuts off the fraction, so 0.999 shows 99% and 100% waits for a full 1.
        SetPercent((int)(progress * 100f));
    }

    public void SetMessage(string text, bool ignore)
    {
        if (message is null || !message.IsAlive())
        {
            return;
        }

        // Text is dropped only if the percentage is hidden and ignore is true; with ignore false
        // it is written in either mode.
        if (proShow || !ignore)
        {
            message.Value = text;
        }
    }

    /// <summary>
    /// Sets the value without the forward-only rule, so later updates can climb from a lower point.
    /// The text keeps its decimals here: 0.125 reads "12.5%", where UpdateProgress would show 12%.
    /// </summary>
    public void Reset(float value)
    {
        if (progressGo is null || !progressGo.IsAlive())
        {
            return;
        }

        progress = value;
        if (IsAlive(progressText))
        {
            progressText!.Value = (value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    public void Hide() => DestroyShown();

    private void DestroyShown()
    {
        if (progressGo is null)
        {
            return;
        }

        // The particles hang under the bar's percent text, so they are destroyed before the bar
        // itself.
        if (particleGo is not null)
        {
            DestroyImmediate(particleGo);
        }

        // The bar object may already be dead while the reference remains; then only the fields
        // below need clearing.
        if (progressGo.IsAlive())
        {
            DestroyImmediate(progressGo);
        }

        // Clearing these turns later UpdateProgress, SetMessage and Reset calls into no-ops and
        // keeps Show from reusing widgets of the old bar.
        particleGo = null;
        progressGo = null;
        message = null;
        progressText = null;
        proImg = null;
    }

    /// <summary>
    /// Needs progressGo to be set. A child or component that is absent from the template leaves its
    /// field null, which the users of that field check for.
    /// </summary>
    private void ShowPelloryProgress()
    {
        var root = progressGo!.Transform;
        // Without a bundle manager or a loaded font, the texts keep the font of the template.
        var font = Vexa.Client.Data.AssetBundleManager.Peek?.font as Font;
        message = root.Find("foreground/Text")?.SceneObject.GetComponent<Text>();
        if (message is not null)
        {
            if (font is not null)
            {
                message.Font = font;
            }

            message.Value = string.Empty;
        }

        proImg = root.Find("foreground")?.SceneObject.GetComponent<Image>();
        progressText = root.Find("foreground/percent")?.SceneObject.GetComponent<Text>();
        if (progressText is not null && font is not null)
        {
            progressText.Font = font;
        }

        // Must come before SetPercent, which reads progress for the fill. It also stops the
        // forward-only rule from holding a new bar at the previous bar's value.
        progress = 0f;
        SetPercent(0);
    }

    /// <summary>
    /// Binds the common widgets first, since the particles are attached to the percent text found
    /// there; with no such text or no particle resource the bar simply has no effect.
    /// </summary>
    private void ShowBriselProgress()
    {
        ShowPelloryProgress();
        if (progressText is null || UIServices.LoadBuiltin(ParticleResource) is not { } particle)
        {
            return;
        }

        particleGo = Instantiate(particle);
        particleGo.SetActive(true);
        particleGo.Transform.SetParent(progressText.Transform, worldPositionStays: false);
        // Position and scale are set after parenting, so the effect sits at the text's origin at
        // unit scale whatever its template held.
        particleGo.Transform.LocalPosition = Vector3.Zero;
        particleGo.Transform.LocalScale = Vector3.One;
        // Orders are added, not replaced, to lift the effect by the bar's canvas order while
        // keeping its inner stacking: on a canvas at 100, a renderer at 2 goes to 102.
        if (progressGo!.GetComponent<Canvas>() is { } canvas)
        {
            foreach (var renderer in particleGo.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.SortingOrder += canvas.SortingOrder;
            }

            foreach (var nested in particleGo.GetComponentsInChildren<Canvas>(includeInactive: true))
            {
                nested.SortingOrder += canvas.SortingOrder;
            }
        }
    }

    /// <summary>
    /// The fill comes from the progress field and only the text from the argument, so callers set
    /// progress first. The fill is clamped but the text is not: at 1.5 the image is full and the
    /// text reads 150%.
    /// </summary>
    private void SetPercent(int percent)
    {
        // A filled bar image shows the value too; other image kinds are animated by their template.
        if (IsAlive(proImg) && proImg!.Type == ImageType.Filled)
        {
            proImg.FillAmount = Math.Clamp(progress, 0f, 1f);
        }

        if (IsAlive(progressText))
        {
            progressText!.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }
    }
}

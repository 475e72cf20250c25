using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>The loading bar component on the persistent object "ProgressManager".</summary>
public class ProgressBar : Behaviour, IProgressBar
{
    private const float SmoothSpeed = 2f;

    private float _target;
    private Image? _fill;
    private Text? _percent;
    private Text? _message;
    private SceneObject? _progressPart;

    /// <summary>The fraction shown now.</summary>
    public float Shown { get; private set; }

    public float Target => _target;

    public string Message { get; private set; } = string.Empty;

    /// <summary>Whether the percentage, picture and particles show.</summary>
    public bool ShowProgress { get; set; } = true;

    /// <summary>Makes the persistent object "ProgressManager" with a loading bar on it.</summary>
    public static ProgressBar CreateProgressObject()
    {
        var go = new SceneObject("ProgressManager", typeof(RectTransform));
        SceneObject.MakePersistent(go);
        UiFactory.Canvas(go, 50);
        var bar = go.AddComponent<ProgressBar>();
        bar.BuildView();
        return bar;
    }

    /// <summary>The bar's drawing: a track with a fill and a percentage (the progress part) and a message line.</summary>
    private void BuildView()
    {
        _progressPart = UiFactory.Child(SceneObject, "Progress", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 18f));
        _progressPart.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.18f);
        _fill = UiFactory.Stretch(_progressPart, "Fill").AddComponent<Image>();
        _fill.Color = new Color(0.95f, 0.75f, 0.2f);
        _fill.Type = ImageType.Filled;
        _fill.FillMethod = FillMethod.Horizontal;
        _fill.FillAmount = 0f;
        _fill.RaycastTarget = false;
        var percent = UiFactory.Child(_progressPart, "Percent", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(60f, 0f), new Vector2(100f, 30f));
        _percent = UiFactory.Label(percent, "0%", 22, TextAnchor.MiddleLeft);
        var message = UiFactory.Child(SceneObject, "Message", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1100f, 40f));
        _message = UiFactory.Label(message, string.Empty, 26, TextAnchor.MiddleCenter);
        Refresh();
    }

    private void Refresh()
    {
        _progressPart?.SetActive(ShowProgress);
        if (_fill is not null)
        {
            _fill.FillAmount = Shown;
        }

        if (_percent is not null)
        {
            _percent.Value = ((int)MathF.Round(Shown * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        if (_message is not null)
        {
            _message.Value = Message;
        }
    }

    public void UpdateProgress(float fraction)
    {
        _target = Math.Clamp(fraction, 0f, 1f);
        if (_target is 0f or 1f)
        {
            Shown = _target;
        }
    }

    public void SetMessage(string text, bool onlyWithProgress)
    {
        if (ShowProgress || !onlyWithProgress)
        {
            Message = text;
        }
    }

    public void Hide() => Destroy(SceneObject);

    protected override void Update()
    {
        if (Shown < _target)
        {
            Shown = Math.Min(_target, Shown + (SmoothSpeed * Time.UnscaledDeltaTime));
        }
        else if (Shown > _target)
        {
            Shown = _target;
        }

        Refresh();
    }
}

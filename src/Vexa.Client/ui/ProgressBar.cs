using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>The loading bar component on the persistent object "ProgressManager".</summary>
public class ProgressBar : Behaviour, IProgressBar
{
    private const float SmoothSpeed = 2f;

    private float _target;

    /// <summary>The fraction shown now.</summary>
    public float Shown { get; private set; }

    public float Target => _target;

    public string Message { get; private set; } = string.Empty;

    /// <summary>Whether the percentage, picture and particles show.</summary>
    public bool ShowProgress { get; set; } = true;

    /// <summary>Makes the persistent object "ProgressManager" with a loading bar on it.</summary>
    public static ProgressBar CreateProgressObject()
    {
        var go = new SceneObject("ProgressManager");
        SceneObject.MakePersistent(go);
        return go.AddComponent<ProgressBar>();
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
    }
}

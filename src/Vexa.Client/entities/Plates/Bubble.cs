using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The timed speech bubble of a title or name plate: one line shown for a while, then closed.</summary>
public class Bubble : Behaviour
{
    /// <summary>Height of a one-row bubble; taller text grows it by what it needs beyond one row.</summary>
    public const float BaseHeight = 55f;
    public const float OneRowHeight = 24f;
    public const float SidePadding = 35f;

    private string? _content;
    private string _text = string.Empty;

    public Text? m_talkContent { get; set; }

    public RectTransform? m_talkRT { get; private set; }

    public RectTransform? m_rt { get; private set; }

    public RectTransform? m_talkContentRT { get; private set; }

    public Transform? m_owerRT { get; set; }

    public Vector3 m_off { get; set; }

    public Camera? m_mainCamera { get; private set; }

    public float m_lastTalkTime { get; private set; }

    public float m_talkTime { get; private set; }

    public Action? m_closeAction { get; private set; }

    /// <summary>The height the bubble takes for text of that preferred height.</summary>
    public static float HeightFor(float preferredHeight) =>
        preferredHeight <= OneRowHeight ? BaseHeight : preferredHeight - OneRowHeight + BaseHeight;

    protected override void Awake() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        m_rt = Transform as RectTransform;
        m_talkRT = m_rt;
        m_talkContentRT = m_talkContent?.Transform as RectTransform;
        m_mainCamera = Camera.Main;
    }

    public void ShowTalk(string? content, float time, Action? action)
    {
        SceneObject.SetActive(true);
        m_lastTalkTime = Time.Now;
        m_talkTime = time;
        // The scripts write line breaks as "\\n"; a line said again keeps the text made for it.
        content ??= string.Empty;
        if (!ReferenceEquals(content, _content))
        {
            _content = content;
            _text = content.Replace("\\n", "\n", StringComparison.Ordinal);
        }

        var text = _text;
        if (m_talkContent is not null)
        {
            m_talkContent.Value = text;
        }

        m_closeAction = action;
        if (m_talkContent is null || m_talkContentRT is null)
        {
            Clear();
            return;
        }

        var width = m_talkContent.PreferredWidth;
        var height = m_talkContent.PreferredHeight;
        m_talkContentRT.SizeDelta = new Vector2(width, height);
        if (m_talkRT is not null)
        {
            m_talkRT.SizeDelta = new Vector2(width + SidePadding, HeightFor(height));
        }
    }

    protected override void Update()
    {
        if (Time.Now - m_lastTalkTime < m_talkTime)
        {
            return;
        }

        SceneObject.SetActive(false);
        var close = m_closeAction;
        m_closeAction = null;
        close?.Invoke();
    }

    public void Clear()
    {
        m_lastTalkTime = 0;
        m_talkTime = 0;
        if (m_talkContent is not null)
        {
            m_talkContent.Value = string.Empty;
        }

        m_closeAction = null;
        SceneObject.SetActive(false);
    }
}

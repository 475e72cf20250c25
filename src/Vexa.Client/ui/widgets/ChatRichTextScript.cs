using System.Text;
using System.Text.RegularExpressions;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// A chat line that mixes text with emotion icons and clickable links. The text is laid out character by
/// character; each icon or link gets room of invisible dots in the text and its own object over that room.
/// Chat text comes from other players, so it is cut to a bounded length and every pattern runs under a
/// time limit; a message that runs out of time shows as plain text.
/// </summary>
public sealed partial class ChatRichTextScript : Behaviour
{
    public const int MaxTextLength = 2000;
    public const int MaxEmotions = 256;
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(TimeoutMilliseconds);

    private const string Space = "<color=#00000000>-</color>";
    private const string RoomStart = "<color=#00000000>";
    private const string RoomEnd = "</color>";
    private const float LineEpsilon = 0.001f;

    public const string regRichStr = RichTokenPattern + "(.*)";
    public const string regImageStr = @"<image=(\w+)\s*/>";
    public const string regunderLinkStr = @"<link=(.*?)\s*,\s*isShowLine=(\w+)\s*/>(.*?)</link>";
    public const string regButtonStr = @"<button=(\w+-\w+)\s*,\s*type=(\w+)\s*,\s*time=(\w+)\s*/>";
    public const string regClickStr = @"<click=(\w+)\s*,\s*params=(.*)\s*/>";
    public const string regNormalStr = StyleTagPattern + "(.*)";
    public const string regNotNormalStr = @"(<b>|</b>|<size=.*?>|</size>|<material=.*?>|</material>|<quad.*?>)";
    public const string regSpaceStr = @"\s";

    // The token and tag patterns without their last group, which only takes the rest of the text: the layout reads on
    // from the match's end instead of copying the rest at every token. A match can only start where the search does
    // (the first group takes anything), so the search is pinned there (\G): a failing search then costs one pass
    // instead of one pass per start position. Both would be quadratic on long lines.
    private const string RichTokenPattern = @"(.*?)(<image=\w+\s*/>|<link=.*?\s*,\s*isShowLine=\w+\s*/>.*?</link>|<button=\w+-\w+\s*,\s*type=\w+\s*,\s*time=\w+\s*/>|<click=\w+\s*,\s*params=.*\s*/>)";
    private const string StyleTagPattern = @"(.*?)(<b>|</b>|<i>|</i>|<color=.*?>|</color>|<size=.*?>|</size>|<material=.*?>|</material>|<quad.*?>|<ahref=.*?>|</a>)";

    /// <summary>One emotion icon the component knows.</summary>
    public sealed class EmotionDate
    {
        public string AtlasName = string.Empty;
        public string Name = string.Empty;
        public float Width;
        public float Height;
        public int Count = 1;
    }

    /// <summary>The four measures at the moment a line break was met.</summary>
    public readonly record struct PreferredTbl(float linePreferredWidth, float linePreferredHeight, float nowPreferredWidth, float nowPreferredHeight);

    public delegate void ClickEvent(SceneObject go, PointerEventData eventData);

    private Regex _rich = null!;
    private Regex _image = null!;
    private Regex _link = null!;
    private Regex _button = null!;
    private Regex _click = null!;
    private Regex _normal = null!;
    private Regex _notNormal = null!;
    private Regex _space = null!;

    public Text? text { get; set; }

    public SceneObject? linkTextPrefab { get; set; }

    public ClickEvent? clickEvent { get; set; }

    public bool needShowSoundLen { get; set; } = true;

    public Dictionary<string, EmotionDate> emotionDataList { get; } = new(StringComparer.Ordinal);

    public string richText { get; private set; } = string.Empty;

    public StringBuilder finalText { get; } = new();

    private readonly StringBuilder builder = new();

    public float tagPreferredWidth { get; private set; }

    public float linePreferredWidth { get; private set; }

    public float linePreferredHeight { get; private set; }

    public float nowPreferredWidth { get; private set; }

    public float nowPreferredHeight { get; private set; }

    public List<PreferredTbl> preferredList { get; } = new();

    public List<SceneObject> iconList { get; } = new();

    public List<SceneObject> linkList { get; } = new();

    /// <summary>Measures the growing text whole after every step instead of extending the last measure (tests compare both).</summary>
    internal bool WholeMeasures { get; set; }

    // The text being laid out, measured as it grows; the text component only shows the result.
    private TextMeasure? _measure;
    private char[] _room = new char[64];

    private Transform? _bgTran;
    private float _bgMinW;
    private float _bgMinH;

    protected override void Awake()
    {
        text = SceneObject.GetComponent<Text>();
        ApplyTextSettings();
        Compile();
    }

    private void ApplyTextSettings()
    {
        if (text is null)
        {
            return;
        }

        text.FontStyle = FontStyle.Normal;
        text.LineSpacing = 1.1f;
        text.SupportRichText = true;
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
    }

    private void Compile()
    {
        // Generated at build time: chat lines are laid out often, and an interpreted pattern costs several times more.
        _rich = RichTokenRegex();
        _image = ImageRegex();
        _link = LinkRegex();
        _button = ButtonRegex();
        _click = ClickRegex();
        _normal = StyleTagRegex();
        _notNormal = DroppedTagRegex();
        _space = SpaceRegex();
    }

    private const RegexOptions PatternOptions = RegexOptions.Singleline | RegexOptions.CultureInvariant;
    private const int TimeoutMilliseconds = 50;

    [GeneratedRegex(@"\G" + RichTokenPattern, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex RichTokenRegex();

    [GeneratedRegex(regImageStr, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex ImageRegex();

    [GeneratedRegex(regunderLinkStr, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex LinkRegex();

    [GeneratedRegex(regButtonStr, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex ButtonRegex();

    [GeneratedRegex(regClickStr, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex ClickRegex();

    [GeneratedRegex(@"\G" + StyleTagPattern, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex StyleTagRegex();

    [GeneratedRegex(regNotNormalStr, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex DroppedTagRegex();

    [GeneratedRegex(regSpaceStr, PatternOptions, TimeoutMilliseconds)]
    private static partial Regex SpaceRegex();

    public void SetText(string str, ClickEvent? action)
    {
        ApplyTextSettings();
        Compile();
        if (text is not null)
        {
            text.Value = str;
        }

        if (action is not null)
        {
            clickEvent = action;
        }

        richText = str ?? string.Empty;
        ChangeToRichText(richText, spaceCheck: false);
    }

    public void SetRichText(string richText, bool spaceCheck, Action? voidDelegate)
    {
        _ = voidDelegate;
        this.richText = richText ?? string.Empty;
        ChangeToRichText(this.richText, spaceCheck);
    }

    /// <summary>The text with every white-space character outside the style tags shown as an invisible hyphen.</summary>
    public string ReplaceSpace(string sourceStr)
    {
        builder.Clear();
        var source = sourceStr ?? string.Empty;
        var at = 0;
        while (at < source.Length)
        {
            var m = _normal.Match(source, at);
            if (!m.Success)
            {
                AppendSpaced(source.AsSpan(at));
                break;
            }

            AppendSpaced(m.Groups[1].ValueSpan);
            builder.Append(m.Groups[2].ValueSpan);
            at = m.Index + m.Length;
        }

        return builder.ToString();

        // The white space of the space pattern: the same characters as char.IsWhiteSpace.
        void AppendSpaced(ReadOnlySpan<char> part)
        {
            foreach (var c in part)
            {
                if (char.IsWhiteSpace(c))
                {
                    builder.Append(Space);
                }
                else
                {
                    builder.Append(c);
                }
            }
        }
    }

    public void AddEmotionDateDic(string name, string atlasName, float w, float h)
    {
        if (emotionDataList.ContainsKey(name))
        {
            return;
        }

        if (emotionDataList.Count >= MaxEmotions)
        {
            Log.Warning($"ChatRichTextScript: more than {MaxEmotions} emotion icons; \"{name}\" is left out");
            return;
        }

        emotionDataList[name] = new EmotionDate { AtlasName = atlasName, Name = name, Width = w, Height = h, Count = 1 };
    }

    public void ClearEmotionDateDic() => emotionDataList.Clear();

    public void ClearEvent() => clickEvent = null;

    public string GetRichText() => richText;

    public SceneObject? GetClickGo() => null;

    public void SetImageBgSize(Transform tran, float minW, float minH)
    {
        _bgTran = tran;
        _bgMinW = minW;
        _bgMinH = minH;
    }

    private void ChangeToRichText(string source, bool spaceCheck)
    {
        ClearLayout();
        if (text is null)
        {
            return;
        }

        if (source.Length > MaxTextLength)
        {
            Log.Warning($"ChatRichTextScript: a chat text of {source.Length} characters is cut to {MaxTextLength}");
            source = source[..MaxTextLength];
        }

        try
        {
            Layout(spaceCheck ? ReplaceSpace(source) : source);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("ChatRichTextScript: the chat text took too long to read; it is shown as plain text");
            ClearLayout();
            var plain = PlainText(source);
            finalText.Clear().Append(plain);
            text.SupportRichText = false;
            text.Value = plain;
        }
    }
}

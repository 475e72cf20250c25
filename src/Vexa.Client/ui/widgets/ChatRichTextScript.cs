using System.Numerics;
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

    private void ClearLayout()
    {
        tagPreferredWidth = linePreferredWidth = linePreferredHeight = nowPreferredWidth = nowPreferredHeight = 0f;
        preferredList.Clear();
        foreach (var go in iconList)
        {
            EngineObject.Destroy(go);
        }

        foreach (var go in linkList)
        {
            EngineObject.Destroy(go);
        }

        iconList.Clear();
        linkList.Clear();
        if (text is not null)
        {
            text.SupportRichText = true;
        }
    }

    private void Layout(string source)
    {
        finalText.Clear();
        text!.Value = string.Empty;
        if (_measure is null || _measure.Owner != text)
        {
            _measure = text.CreateMeasure();
        }

        _measure.Clear();
        _measure.Incremental = !WholeMeasures;
        var at = 0;
        while (at < source.Length)
        {
            var m = _rich.Match(source, at);
            if (!m.Success)
            {
                var rest = source.AsSpan(at);
                _measure.Append(rest);
                finalText.Append(rest);
                break;
            }

            var before = m.Groups[1];
            AddWord(source, before.Index, before.Index + before.Length);
            var token = m.Groups[2].Value;
            if (_image.Match(token) is { Success: true } image)
            {
                AddIcon(image.Groups[1].Value);
            }
            else if (_link.Match(token) is { Success: true } link)
            {
                AddLink(link.Groups[1].Value, link.Groups[2].Value, link.Groups[3].Value);
            }

            // Button and click tokens are recognised and dropped.
            at = m.Index + m.Length;
        }

        text.Value = finalText.ToString();
    }

    private void AddIcon(string name)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.Transform.SetParent(text!.Transform, worldPositionStays: false);
        go.Transform.SetAsLastSibling();
        var image = go.AddComponent<Image>();
        var rect = (RectTransform)go.Transform;
        if (emotionDataList.TryGetValue(name, out var data))
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(data.Width, data.Height);
            if (ResourceManager.LoadSpriteFromAtlasBundle(go, data.Name, data.AtlasName) is Sprite sprite)
            {
                image.Sprite = sprite;
            }
        }

        Place(rect, rect.SizeDelta.X, iconList);
    }

    private void AddLink(string id, string showLine, string shown)
    {
        if (linkTextPrefab is null || !linkTextPrefab.IsAlive())
        {
            Log.Warning("ChatRichTextScript: a link without a link template is left out");
            return;
        }

        var go = EngineObject.Instantiate(linkTextPrefab, text!.Transform);
        go.Name = id;
        go.SetActive(true);
        var script = go.GetComponent<RichTextLinkScript>();
        if (script is not null)
        {
            script.needClick = false;
        }

        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        go.Transform.SetAsLastSibling();
        var linkText = script?.text ?? go.GetComponent<Text>();
        var width = 0f;
        if (linkText is not null)
        {
            linkText.FontSize = text.FontSize;
            linkText.Color = text.Color;
            linkText.Value = shown;
            width = linkText.PreferredWidth;
            rect.SizeDelta = new Vector2(linkText.PreferredWidth, linkText.PreferredHeight);
        }

        if (go.Transform.Find("Line")?.SceneObject.GetComponent<Text>() is { } line)
        {
            line.FontSize = text.FontSize;
            line.Color = text.Color;
            if (shown.Contains("<color=#", StringComparison.Ordinal))
            {
                var hash = shown.IndexOf('#', StringComparison.Ordinal);
                var slice = shown.Substring(hash, Math.Min(7, shown.Length - hash));
                if (slice.Length > 0)
                {
                    line.Color = CommonTools.ConvertStringToColor(slice + "ff");
                }
            }

            // Bounded: a zero-width underscore must not spin for ever.
            line.Value = string.Empty;
            var underline = line.CreateMeasure();
            var count = 0;
            for (; underline.PreferredWidth < width && count < MaxTextLength; count++)
            {
                underline.Append('_');
            }

            line.Value = new string('_', count);

            if (showLine == "false")
            {
                line.Color = CommonTools.ConvertStringToColor("#FFFFFF00");
            }
        }

        if (clickEvent is not null && script is not null)
        {
            var click = clickEvent;
            script.AddTextClickDelegate((target, e) => click(target, e));
        }

        Place(rect, width, linkList);
    }

    private void Place(RectTransform rect, float w, List<SceneObject> list)
    {
        var full = ((RectTransform)text!.Transform).Rect.Width;
        if (_measure!.Length == 0)
        {
            AddWidth(w);
            rect.AnchoredPosition = new Vector2((-full / 2f) + (w / 2f), (linePreferredHeight / 2f) - nowPreferredHeight);
        }
        else
        {
            rect.AnchoredPosition = new Vector2(linePreferredWidth - (full / 2f) + (w / 2f), 0f);
            if (AddWidth(w))
            {
                rect.AnchoredPosition = new Vector2((-full / 2f) + (w / 2f), 0f);
            }

            rect.AnchoredPosition = rect.AnchoredPosition with { Y = (linePreferredHeight / 2f) - nowPreferredHeight };
        }

        list.Add(rect.SceneObject);
    }

    /// <summary>Adds the plain text between <paramref name="start"/> and <paramref name="end"/>, keeping or dropping its style tags.</summary>
    private void AddWord(string source, int start, int end)
    {
        var at = start;
        while (at < end)
        {
            var m = _normal.Match(source, at, end - at);
            if (!m.Success)
            {
                AddChars(source, at, end);
                return;
            }

            var before = m.Groups[1];
            AddChars(source, before.Index, before.Index + before.Length);
            var tag = m.Groups[2].ValueSpan;
            if (!_notNormal.IsMatch(tag))
            {
                finalText.Append(tag);
            }

            at = m.Index + m.Length;
        }
    }

    private void AddChars(string chars, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            // A surrogate pair is one character: measuring half of it would read a broken one.
            var length = char.IsHighSurrogate(chars[i]) && i + 1 < end && char.IsLowSurrogate(chars[i + 1]) ? 2 : 1;
            var shown = char.IsWhiteSpace(chars[i]) ? Space.AsSpan() : chars.AsSpan(i, length);
            _measure!.Append(shown);
            finalText.Append(shown);
            ResetlinePreferred();
            i += length - 1;
        }
    }

    /// <summary>Reserves room of <paramref name="width"/>; true when the room moved onto a new line.</summary>
    private bool AddWidth(float width)
    {
        var measure = _measure!;
        var remembered = measure.Save();
        var dots = 0;
        tagPreferredWidth = measure.PreferredWidth + width;
        var moved = false;
        for (var guard = 0; measure.PreferredWidth < tagPreferredWidth && guard < MaxTextLength; guard++)
        {
            measure.Append('.');
            dots++;
            if (measure.PreferredHeight > nowPreferredHeight + LineEpsilon)
            {
                if (moved)
                {
                    dots--;
                    break;
                }

                ResetlinePreferred();
                tagPreferredWidth = measure.PreferredWidth + width - linePreferredWidth;
                moved = true;
            }
            else
            {
                ResetlinePreferred();
            }
        }

        // The room goes in whole: its colour tag closes within it, so the measure goes on from the remembered text.
        var length = RoomStart.Length + dots + RoomEnd.Length;
        if (_room.Length < length)
        {
            _room = new char[Math.Max(length, _room.Length * 2)];
        }

        RoomStart.CopyTo(_room);
        _room.AsSpan(RoomStart.Length, dots).Fill('.');
        RoomEnd.CopyTo(_room.AsSpan(RoomStart.Length + dots));
        var room = _room.AsSpan(0, length);
        measure.Restore(remembered);
        measure.Append(room);
        finalText.Append(room);
        return moved;
    }

    private void ResetlinePreferred()
    {
        var p = _measure!.PreferredWidth;
        var h = _measure.PreferredHeight;
        if (h > nowPreferredHeight + LineEpsilon)
        {
            linePreferredWidth = p - nowPreferredWidth;
            nowPreferredWidth = p;
            linePreferredHeight = h - nowPreferredHeight;
            nowPreferredHeight = h;
            preferredList.Add(new PreferredTbl(linePreferredWidth, linePreferredHeight, nowPreferredWidth, nowPreferredHeight));
        }
        else if (h + LineEpsilon >= nowPreferredHeight)
        {
            linePreferredWidth += p - nowPreferredWidth;
            nowPreferredWidth = p;
        }
        else
        {
            var n = preferredList.Count;
            if (n > 0)
            {
                preferredList.RemoveAt(n - 1);
            }

            if (n <= 2 || preferredList.Count == 0)
            {
                linePreferredWidth = nowPreferredWidth = p;
                linePreferredHeight = h;
            }
            else
            {
                var r = preferredList[^1];
                linePreferredWidth = p - r.nowPreferredWidth;
                nowPreferredWidth = p;
                linePreferredHeight = h - r.linePreferredHeight;
            }

            nowPreferredHeight = h;
        }
    }

    /// <summary>The text without anything between angle brackets, for messages too costly to read as markup.</summary>
    private static string PlainText(string source)
    {
        var sb = new StringBuilder(source.Length);
        var inTag = false;
        foreach (var c in source)
        {
            if (c == '<')
            {
                inTag = true;
            }
            else if (c == '>' && inTag)
            {
                inTag = false;
            }
            else if (!inTag)
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}

/// <summary>A link of a chat line: coloured on hover when it takes clicks itself, and relaying clicks to a callback.</summary>
public sealed class RichTextLinkScript : Behaviour
{
    public Text? text;
    public bool needClick = true;
    public Color hightLightColor;
    public Color exitColor;

    protected override void Start()
    {
        text ??= SceneObject.GetComponent<Text>();
        if (text is null)
        {
            return;
        }

        if (Transform.Find("Line")?.SceneObject.GetComponent<Text>() is { } line)
        {
            line.Font = text.Font;
        }

        if (!needClick)
        {
            return;
        }

        exitColor = new Color(0f, 0.9f, 0f, 1f);
        hightLightColor = new Color(1f, 0.6f, 0f, 1f);
        text.Color = exitColor;
        var relay = EventTriggerListener.Get(text.SceneObject);
        relay.onEnter = (_, _) => text.Color = hightLightColor;
        relay.onExit = (_, _) => text.Color = exitColor;
    }

    public void AddTextClickDelegate(EventTriggerListener.VoidDelegate callback)
    {
        var target = text?.SceneObject ?? SceneObject;
        EventTriggerListener.Get(target).onClick = callback;
    }

    public void OnTextClick(SceneObject go)
    {
        _ = go;
    }
}

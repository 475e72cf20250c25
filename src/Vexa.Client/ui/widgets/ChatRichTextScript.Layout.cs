/*
 * Turns a chat message into one string for a Text component, plus icon and link objects laid over
 * it. Layout cuts the source at its tokens: plain stretches go through AddWord and AddChars, icons
 * and links through AddIcon or AddLink to Place. Place reserves space with AddWidth, which writes
 * a run of dots into the text so that it flows around the object. finalText and _measure grow side
 * by side, and ResetlinePreferred derives the current line's size from the measure's totals.
 * Layout does not reset those line figures or the object lists; ClearLayout does, so it must run
 * before a fresh layout.
 */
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

// Layout: the text placed word by word and character by character, icons and links given their room.
public sealed partial class ChatRichTextScript
{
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
        // The measure is tied to one Text component, so it is kept between messages and rebuilt
        // only when the component changes.
        if (_measure is null || _measure.Owner != text)
        {
            _measure = text.CreateMeasure();
        }

        _measure.Clear();
        _measure.Incremental = !WholeMeasures;
        var at = 0;
        while (at < source.Length)
        {
            // Group 1 is the plain text before a token and group 2 the token itself. The loop
            // advances by the length of the match, so the pattern must not match an empty stretch.
            var m = _rich.Match(source, at);
            if (!m.Success)
            {
                // The tail after the last token goes in as it stands: its style tags and white
                // space are kept, and the line figures are not updated, since no object follows
                // that needs them.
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
        // A name without emotion data still gets its object and takes up room, at the rect's
        // default size and without a sprite.
        if (emotionDataList.TryGetValue(name, out var data))
        {
            // Anchored to the top centre of the text, which is the origin that Place calculates
            // from.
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
            // The width is read after font size and text are set, because it decides both the room
            // reserved and the length of the underline.
            width = linkText.PreferredWidth;
            rect.SizeDelta = new Vector2(linkText.PreferredWidth, linkText.PreferredHeight);
        }

        if (go.Transform.Find("Line")?.SceneObject.GetComponent<Text>() is { } line)
        {
            line.FontSize = text.FontSize;
            line.Color = text.Color;
            if (shown.Contains("<color=#", StringComparison.Ordinal))
            {
                // Takes the hash and six digits of the colour tag and adds full alpha:
                // "<color=#00ff00>Bob</color>" gives "#00ff00ff", so the underline matches the
                // link text.
                var hash = shown.IndexOf('#', StringComparison.Ordinal);
                var slice = shown.Substring(hash, Math.Min(7, shown.Length - hash));
                if (slice.Length > 0)
                {
                    line.Color = CommonTools.ConvertStringToColor(slice + "ff");
                }
            }

            // Bounded: a zero-width underscore must not spin for ever.
            line.Value = string.Empty;
            // Underscores are added to a measure until they reach the link's width, and the
            // component receives the finished string once.
            var underline = line.CreateMeasure();
            var count = 0;
            for (; underline.PreferredWidth < width && count < MaxTextLength; count++)
            {
                underline.Append('_');
            }

            line.Value = new string('_', count);

            if (showLine == "false")
            {
                // The underline object stays but is made invisible through zero alpha.
                line.Color = CommonTools.ConvertStringToColor("#FFFFFF00");
            }
        }

        if (clickEvent is not null && script is not null)
        {
            // The local copy binds this link to the handler set at layout time; a later change of
            // clickEvent does not reach it.
            var click = clickEvent;
            script.AddTextClickDelegate((target, e) => click(target, e));
        }

        Place(rect, width, linkList);
    }

    /// <summary>
    /// Reserves the width in the text and centres the object on it. Coordinates start at the top
    /// centre, so the left edge is minus half the full width.
    /// </summary>
    private void Place(RectTransform rect, float w, List<SceneObject> list)
    {
        var full = ((RectTransform)text!.Transform).Rect.Width;
        if (_measure!.Length == 0)
        {
            // Nothing has been measured yet, so the room must be added first to give the line its
            // height.
            AddWidth(w);
            rect.AnchoredPosition = new Vector2((-full / 2f) + (w / 2f), (linePreferredHeight / 2f) - nowPreferredHeight);
        }
        else
        {
            // X is taken before AddWidth moves the line's width on. With a full width of 400, a
            // line at 100 and an object of 40, it is 100 - 200 + 20 = -80.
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
            // Style tags that are kept go to finalText only, so they add nothing to the measured
            // width.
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
            // Each white-space character, line breaks included, becomes the same Space text, so a
            // message cannot force a new line here.
            var shown = char.IsWhiteSpace(chars[i]) ? Space.AsSpan() : chars.AsSpan(i, length);
            _measure!.Append(shown);
            finalText.Append(shown);
            // Updated after each character, because a wrap shows only as a rise in height between
            // two measurements.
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
        // The measure's width is a running total across lines, so the target is the current total
        // plus the room.
        tagPreferredWidth = measure.PreferredWidth + width;
        var moved = false;
        for (var guard = 0; measure.PreferredWidth < tagPreferredWidth && guard < MaxTextLength; guard++)
        {
            measure.Append('.');
            dots++;
            // A rise in height means the dots wrapped. The target is then recalculated so that the
            // whole width counts from the start of the new line: with a total of 304, 4 of it on
            // the new line, and a room of 40, it becomes 304 + 40 - 4 = 340. Dots placed before
            // the wrap stay in the count and fill the old line.
            if (measure.PreferredHeight > nowPreferredHeight + LineEpsilon)
            {
                // A second wrap means the object is wider than a line, so the last dot is taken
                // back and the room ends there.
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
        // The buffer is reused between rooms and at least doubles when it grows; only the first
        // length characters are valid.
        if (_room.Length < length)
        {
            _room = new char[Math.Max(length, _room.Length * 2)];
        }

        RoomStart.CopyTo(_room);
        _room.AsSpan(RoomStart.Length, dots).Fill('.');
        RoomEnd.CopyTo(_room.AsSpan(RoomStart.Length + dots));
        var room = _room.AsSpan(0, length);
        // Removes the trial dots before the complete room goes in, otherwise they would be
        // measured twice.
        measure.Restore(remembered);
        measure.Append(room);
        finalText.Append(room);
        return moved;
    }

    /// <summary>
    /// Compares the measure's totals with the last ones seen and updates the current line.
    /// LineEpsilon keeps tiny height differences from counting as a line change.
    /// </summary>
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
            // The text became less tall, so the newest line record is dropped. With two records or
            // fewer, what remains is treated as a single line starting at zero.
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
        // An unclosed '<' swallows the rest, so "a < b" gives "a ", while a '>' outside a tag is
        // kept.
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

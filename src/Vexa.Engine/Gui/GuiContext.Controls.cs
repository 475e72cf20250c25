/*
 * Runs and draws the immediate-mode controls: a call that reacts to input takes an id, moves its
 * rectangle by _offset, tests the press and appends draw commands to _target, all in one pass.
 * Window and BeginScrollView change parts of the shared state (_target, _counter, _offset, _clip)
 * for the content that follows; Window itself and EndScrollView put it back. Ids come from call
 * order, so a click completes only if the control keeps its place in that order from press to
 * release. Changed values are returned, not stored, so callers must pass them back next frame.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Gui;

public sealed partial class GuiContext
{
    /// <summary>
    /// Content pixels per unit of wheel movement: a delta of 1 lowers the vertical scroll by 20.
    /// </summary>
    private const float WheelStep = 20f;

    /// <summary>
    /// Takes no id and adds no hit area, so showing or hiding a label neither shifts the ids of
    /// later controls nor captures the pointer.
    /// </summary>
    internal void Label(Rect rect, string? text, GuiStyle style, Color color)
    {
        // Must run before ToScreen, because the first call of a frame resets _offset and _clip.
        EnsureFrame();
        DrawText(ToScreen(rect), text ?? string.Empty, style, color);
    }

    internal void Box(Rect rect, string? text, GuiStyle style)
    {
        EnsureFrame();
        var r = ToScreen(rect);
        DrawBackground(r, style, style.Background);
        if (!string.IsNullOrEmpty(text))
        {
            DrawText(r, text, style, style.TextColor, center: true);
        }
    }

    internal bool Button(Rect rect, string? text, GuiStyle style)
    {
        var id = NextId(out _);
        var r = ToScreen(rect);
        // Comes before the drawing so that a press shows the active fill in the same frame.
        // ActiveControl lasts until EndFrame, so the fill also stays while the pointer is held
        // outside the button.
        var clicked = Click(id, r, out var hover);
        DrawBackground(r, style, ActiveControl == id ? style.ActiveBackground : hover ? style.HoverBackground : style.Background);
        DrawText(r, text ?? string.Empty, style, style.TextColor, style.CenterText);
        return clicked;
    }

    internal bool Toggle(Rect rect, bool value, string? text, GuiStyle style)
    {
        var id = NextId(out _);
        var r = ToScreen(rect);
        if (Click(id, r, out _))
        {
            value = !value;
        }

        // The tick box is at most 14 pixels and centred in the row: a height of 20 puts it 3
        // pixels down, with an 8-pixel mark inside.
        var edge = Math.Min(r.Height, 14f);
        var box = new Rect(r.X, r.Y + ((r.Height - edge) / 2f), edge, edge);
        Add(GuiDrawKind.Fill, box, Skin.TextField.Background);
        Add(GuiDrawKind.Outline, box, Skin.Button.Border);
        if (value)
        {
            Add(GuiDrawKind.Fill, new Rect(box.X + 3f, box.Y + 3f, edge - 6f, edge - 6f), style.TextColor);
        }

        DrawText(new Rect(r.X + edge + 2f, r.Y, Math.Max(0f, r.Width - edge - 2f), r.Height), text ?? string.Empty, style, style.TextColor);
        return value;
    }

    internal int Toolbar(Rect rect, int selected, IReadOnlyList<string> texts, GuiStyle style)
    {
        // Returns before the division below; an empty toolbar also uses up no id.
        if (texts.Count == 0)
        {
            return selected;
        }

        var width = rect.Width / texts.Count;
        for (var i = 0; i < texts.Count; i++)
        {
            // One id per button, so a change in the number of texts shifts the ids of the controls
            // drawn after the toolbar.
            var id = NextId(out _);
            var r = ToScreen(new Rect(rect.X + (i * width), rect.Y, width, rect.Height));
            if (Click(id, r, out var hover))
            {
                selected = i;
            }

            var fill = i == selected || ActiveControl == id ? style.ActiveBackground : hover ? style.HoverBackground : style.Background;
            DrawBackground(r, style, fill);
            DrawText(r, texts[i], style, style.TextColor, center: true);
        }

        return selected;
    }

    /// <summary>An editable text; the focused one takes typed characters (backspace deletes, line breaks only when multi-line).</summary>
    internal string TextField(Rect rect, string? text, int maxLength, GuiStyle style, bool multiline)
    {
        var id = NextId(out var name);
        var r = ToScreen(rect);
        text ??= string.Empty;
        // The click result is not needed: the call registers the hit area and claims the press,
        // which also stops EndFrame from clearing the focus.
        Click(id, r, out _);
        // Focus moves on the press, not the release, and before focused is read, so the caret
        // shows in the same frame.
        if (Pressed && ActiveControl == id)
        {
            SetFocus(id, name);
        }

        var focused = KeyboardControl == id;
        if (focused && CurrentEvent is { Type: GuiEventType.KeyDown, KeyCode: KeyCode.C }
            && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            // No selection here: Ctrl+C copies the whole text.
            Clipboard.Text = text;
        }

        if (focused && Typed.Length > 0)
        {
            text = ApplyTyping(text, Typed, maxLength, multiline);
        }

        DrawBackground(r, style, style.Background);
        if (multiline)
        {
            DrawText(r, text, style, style.TextColor);
        }
        else
        {
            DrawSingleLine(r, text, style, focused);
        }

        return text;
    }

    /// <summary>
    /// Replays the typed characters at the end of the text. With "ab", typed "\bcd" and maxLength
    /// 3, the backspace leaves "a", then both letters fit and give "acd". A maxLength of 0 or less
    /// sets no limit, and text already over the limit is not shortened.
    /// </summary>
    internal static string ApplyTyping(string text, string typed, int maxLength, bool multiline)
    {
        var builder = new System.Text.StringBuilder(text);
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (builder.Length > 0)
                {
                    // A character outside the basic plane takes two chars; removing both keeps a
                    // lone high surrogate from staying behind.
                    var cut = builder.Length >= 2 && char.IsLowSurrogate(builder[^1]) ? 2 : 1;
                    builder.Length -= cut;
                }
            }
            else if (c == '\n' || c == '\r')
            {
                // '\r' is dropped in either mode, so a "\r\n" pair gives a single break.
                if (multiline && c == '\n')
                {
                    builder.Append('\n');
                }
            }
            else if (!char.IsControl(c) && (maxLength <= 0 || builder.Length < maxLength))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    internal Rect Window(int id, Rect rect, Action<int> draw, string? title, GuiStyle style)
    {
        EnsureFrame();
        if (_window is not null)
        {
            throw new InvalidOperationException("GUI windows do not nest.");
        }

        // A new id joins at the end of _order, which is the front.
        if (!_windows.TryGetValue(id, out var w))
        {
            w = new GuiWindow(id);
            _windows[id] = w;
            _order.Add(w);
        }

        // The position comes from the fixed start of the drag, not from frame-to-frame steps:
        // origin (100, 50), press at (110, 55) and pointer at (130, 75) give (120, 70).
        if (_dragWindow == id && Held)
        {
            var moved = _dragOrigin + (Pointer - _dragStart);
            rect = new Rect(moved.X, moved.Y, rect.Width, rect.Height);
        }

        // Rect and DrawnFrame must be current before TopWindowAt reads them below; EndFrame also
        // uses DrawnFrame to leave out windows not drawn this frame.
        w.Rect = rect;
        w.DrawnFrame = _frame;
        w.Commands.Clear();
        var saved = (_target, _counter, _offset, _clip);
        _window = w;
        _target = w.Commands;
        // Counting restarts for each window, so ids inside depend only on the window's id and its
        // own controls, not on what is drawn outside.
        _counter = 0;
        AddHit(rect);
        // Raises the window before its controls test for hover, without taking the press, so a
        // control or DragWindow inside can still claim it.
        if (Pressed && TopWindowAt(Pointer) == w)
        {
            BringToFront(w);
        }

        DrawBackground(rect, style, style.Background);
        if (!string.IsNullOrEmpty(title))
        {
            DrawText(new Rect(rect.X, rect.Y, rect.Width, Skin.TitleHeight), title, style, style.TextColor, center: true);
        }

        // Content coordinates start at the window's corner, not below the title, so content has to
        // leave room for Skin.TitleHeight itself.
        _offset = new Vector2(rect.X, rect.Y);
        _clip = Intersect(rect, saved._clip);
        try
        {
            draw(id);
        }
        finally
        {
            // Runs even when draw throws; otherwise later controls would go on drawing into this
            // window.
            _window = null;
            (_target, _counter, _offset, _clip) = saved;
        }

        return rect;
    }

    /// <summary>Inside a window: a press on <paramref name="area"/> (window coordinates) starts dragging the window.</summary>
    internal void DragWindow(Rect area)
    {
        EnsureFrame();
        if (_window is not { } w)
        {
            return;
        }

        var r = ToScreen(area);
        // The first taker gets the press: controls drawn before this call keep theirs, while those
        // drawn after it lose presses inside the area. The window moves from the next frame on,
        // since its rectangle is already set for this one.
        if (Pressed && !_pressTaken && Hover(r))
        {
            _pressTaken = true;
            _dragWindow = w.Id;
            _dragStart = Pointer;
            _dragOrigin = new Vector2(w.Rect.X, w.Rect.Y);
        }
    }

    internal void BringWindowToFront(int id)
    {
        if (_windows.TryGetValue(id, out var w))
        {
            BringToFront(w);
        }
    }

    private void BringToFront(GuiWindow w)
    {
        // The last entry is the front: EndFrame draws the list in order and TopWindowAt searches
        // it from the end.
        if (_order.Count > 0 && _order[^1] == w)
        {
            return;
        }

        _order.Remove(w);
        _order.Add(w);
    }

    /// <summary>Starts a clipped, scrolled region; the content is laid out in <paramref name="view"/> coordinates.</summary>
    internal Vector2 BeginScrollView(Rect rect, Vector2 scroll, Rect view)
    {
        // Taken even when no bar shows, so the ids of the content stay the same when the bar
        // appears or goes.
        var barId = NextId(out _);
        var r = ToScreen(rect);
        AddHit(r);
        var maxY = Math.Max(0f, view.Height - rect.Height);
        var maxX = Math.Max(0f, view.Width - rect.Width);
        if (Scroll.Y != 0f && Hover(r))
        {
            scroll.Y -= Scroll.Y * WheelStep;
        }

        var barWidth = maxY > 0f ? Skin.ScrollBarWidth : 0f;
        if (barWidth > 0f)
        {
            var bar = new Rect(r.XMax - barWidth, r.Y, barWidth, r.Height);
            // Does not use Click, because the bar acts while held rather than on release; once
            // active it follows the pointer even outside the bar.
            if (Hover(bar) && Pressed && !_pressTaken)
            {
                _pressTaken = true;
                ActiveControl = barId;
            }

            if (ActiveControl == barId && Held)
            {
                // Centres the visible part on the pointer: 100 pixels down a 200-pixel region over
                // 500 pixels of content gives 250 - 100 = 150.
                scroll.Y = (Pointer.Y - r.Y) / Math.Max(1f, r.Height) * view.Height - (rect.Height / 2f);
            }
        }

        // Clamps after both inputs, which also pulls the scroll back when the content has shrunk.
        scroll = new Vector2(Math.Clamp(scroll.X, 0f, maxX), Math.Clamp(scroll.Y, 0f, maxY));
        if (barWidth > 0f)
        {
            var share = rect.Height / view.Height;
            // For 200 visible of 500 the thumb is 80 pixels; at scroll 150 of 300 it starts 60
            // pixels down. The minimum of 12 keeps it visible for very long content.
            var thumbHeight = Math.Max(12f, r.Height * share);
            var thumbY = r.Y + ((r.Height - thumbHeight) * (maxY > 0f ? scroll.Y / maxY : 0f));
            Add(GuiDrawKind.Fill, new Rect(r.XMax - barWidth, thumbY, barWidth, thumbHeight), Skin.ScrollBar.Background);
        }

        _scopes.Push(new Scope(_offset, _clip));
        // Narrowed only after the thumb is added, so the thumb keeps the outer clip while content
        // stays off the bar.
        _clip = Intersect(new Rect(r.X, r.Y, r.Width - barWidth, r.Height), _clip);
        // Puts the scrolled content point on the region's corner: with the region at y 40, view at
        // 0 and scroll 150, the offset is -110 and content at 150 lands on 40.
        _offset = new Vector2(r.X - view.X - scroll.X, r.Y - view.Y - scroll.Y);
        return scroll;
    }

    internal void EndScrollView()
    {
        // A surplus call does nothing; scopes left open are cleared when the next frame starts.
        if (_scopes.Count > 0)
        {
            var s = _scopes.Pop();
            _offset = s.Offset;
            _clip = s.Clip;
        }
    }

    private void DrawBackground(Rect r, GuiStyle style, Color fill)
    {
        if (fill.A > 0f)
        {
            Add(GuiDrawKind.Fill, r, fill);
        }

        if (style.Border.A > 0f)
        {
            Add(GuiDrawKind.Outline, r, style.Border);
        }
    }

    private void DrawText(Rect r, string text, GuiStyle style, Color color, bool center = false)
    {
        if (text.Length == 0)
        {
            return;
        }

        var inner = new Rect(r.X + style.Padding, r.Y + style.Padding, Math.Max(0f, r.Width - (2f * style.Padding)), Math.Max(0f, r.Height - (2f * style.Padding)));
        var lineHeight = style.LineHeight;
        var lines = 0;
        // Vertical centring needs the line count first, so centred text is split twice: 3 lines of
        // 16 in a height of 100 start 26 pixels down.
        if (center)
        {
            foreach (var _ in GuiText.Lines(text, style, inner.Width))
            {
                lines++;
            }
        }

        var y = center ? inner.Y + ((inner.Height - (lines * lineHeight)) / 2f) : inner.Y;
        var font = style.UsedFont;
        foreach (var (start, length) in GuiText.Lines(text, style, inner.Width))
        {
            // Lines only go downwards, so nothing after this one can be visible. Lines above the
            // clip are skipped but still advance y.
            if (y > _clip.YMax)
            {
                break;
            }

            if (y + lineHeight >= _clip.YMin && length > 0)
            {
                var x = inner.X;
                if (center)
                {
                    x += (inner.Width - Measure(text.AsSpan(start, length), style)) / 2f;
                }

                _target.Add(new GuiDrawCommand(GuiDrawKind.Text, new Rect(x, y, inner.Width, lineHeight), _clip, color, text, start, length, style.FontSize, font));
            }

            y += lineHeight;
        }
    }

    private void DrawSingleLine(Rect r, string text, GuiStyle style, bool focused)
    {
        var width = Math.Max(0f, r.Width - (2f * style.Padding));
        var start = 0;

        // A line longer than the field shows its end, where typing happens.
        while (start < text.Length && Measure(text.AsSpan(start), style) > width)
        {
            // With 8-pixel characters and a width of 40, a text of 10 characters starts at index
            // 5.
            start++;
        }

        var y = r.Y + ((r.Height - style.LineHeight) / 2f);
        var clip = Intersect(r, _clip);
        if (text.Length > start)
        {
            _target.Add(new GuiDrawCommand(GuiDrawKind.Text, new Rect(r.X + style.Padding, y, width, style.LineHeight), clip, style.TextColor, text, start, text.Length - start, style.FontSize, style.UsedFont));
        }

        if (focused)
        {
            // Typing only changes the end of the text, so the caret needs no stored position.
            var caretX = r.X + style.Padding + Measure(text.AsSpan(start), style);
            _target.Add(new GuiDrawCommand(GuiDrawKind.Fill, new Rect(caretX, y, 1f, style.LineHeight), clip, style.TextColor));
        }
    }

    /// <summary>
    /// Adds up advances per rune, so a surrogate pair counts once, the same way GuiStyle.CalcSize
    /// sizes a line.
    /// </summary>
    internal static float Measure(ReadOnlySpan<char> text, GuiStyle style)
    {
        var metrics = style.UsedFont.Metrics;
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += metrics.GetAdvance(rune.Value, style.FontSize);
        }

        return width;
    }

    /// <summary>
    /// Stamps the clip in force at the time of the call, so _clip must be set before anything is
    /// added.
    /// </summary>
    private void Add(GuiDrawKind kind, Rect r, Color color) => _target.Add(new GuiDrawCommand(kind, r, _clip, color));
}

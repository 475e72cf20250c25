/*
 * Gives controls their rectangles from content size, so that callers need no coordinates. Next
 * measures the text with the style, and the innermost open Group places the result at its cursor
 * and moves on; the rectangle then goes to Gui. LayoutState holds the open groups as a stack and
 * starts afresh on the first placement of a new frame. Begin and End calls must pair up, since a
 * group takes room in its parent only when it closes.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Gui;

/// <summary>A fixed width or height for one automatically laid-out control.</summary>
public readonly record struct GuiLayoutOption(float Width, float Height)
{
    /// <summary>
    /// The 0 leaves the height to the content, because Next applies only positive values.
    /// </summary>
    public static GuiLayoutOption FixedWidth(float width) => new(width, 0f);

    public static GuiLayoutOption FixedHeight(float height) => new(0f, height);
}

/// <summary>
/// Automatic layout: controls flow down the screen (or the current window) one under the other, or side
/// by side inside a horizontal group, each as large as its content unless an option fixes its size.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Gap between neighbours, and also the margin that puts a frame's first control at (4, 4).
    /// </summary>
    public const float Spacing = 4f;

    private static LayoutState State => EngineHost.Current.GetService(static _ => new LayoutState());

    public static bool Button(string? text, params ReadOnlySpan<GuiLayoutOption> options) =>
        Gui.Button(Next(text, Gui.Skin.Button, options), text);

    public static void Label(string? text, params ReadOnlySpan<GuiLayoutOption> options) =>
        Gui.Label(Next(text, Gui.Skin.Label, options), text);

    public static bool Toggle(bool value, string? text, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var rect = Next(text, Gui.Skin.Toggle, options);
        // The extra 16 pixels hold the tick box, up to 14 wide, and the 2-pixel gap that
        // GuiContext.Toggle leaves before the text.
        return Gui.Toggle(rect with { Width = rect.Width + 16f }, value, text);
    }

    /// <summary>Empty room along the current direction.</summary>
    public static void Space(float pixels)
    {
        var g = State.Current();
        // Adds no spacing of its own, so Space(10) moves the cursor by exactly 10.
        g.Advance(g.Horizontal ? new Vector2(pixels, 0f) : new Vector2(0f, pixels), addSpacing: false);
    }

    public static void BeginHorizontal() => State.Push(horizontal: true);

    /// <summary>
    /// Closes the innermost group whatever its direction, just as EndVertical does.
    /// </summary>
    public static void EndHorizontal() => State.Pop();

    public static void BeginVertical() => State.Push(horizontal: false);

    public static void EndVertical() => State.Pop();

    /// <summary>The rectangle the next control of this size gets.</summary>
    public static Rect GetRect(float width, float height) => State.Current().Place(new Vector2(width, height));

    /// <summary>
    /// Later rules win: content size, then the style's fixed width, then the options in order. A
    /// fixed height of the style is already in CalcSize.
    /// </summary>
    private static Rect Next(string? text, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options)
    {
        var size = style.CalcSize(text);
        if (style.FixedWidth > 0f)
        {
            size.X = style.FixedWidth;
        }

        foreach (var o in options)
        {
            if (o.Width > 0f)
            {
                size.X = o.Width;
            }

            if (o.Height > 0f)
            {
                size.Y = o.Height;
            }
        }

        return State.Current().Place(size);
    }

    private sealed class Group
    {
        public bool Horizontal;
        public Vector2 Origin;
        /// <summary>
        /// Where the next control goes, relative to Origin and including the gap after the last
        /// one.
        /// </summary>
        public Vector2 Cursor;
        /// <summary>
        /// Size of the content so far, without the trailing gap.
        /// </summary>
        public Vector2 Extent;
        public bool Any;

        public Rect Place(Vector2 size)
        {
            var rect = new Rect(Origin.X + Cursor.X, Origin.Y + Cursor.Y, size.X, size.Y);
            Advance(size, addSpacing: true);
            return rect;
        }

        public void Advance(Vector2 size, bool addSpacing)
        {
            var gap = addSpacing ? Spacing : 0f;
            if (Horizontal)
            {
                Cursor.X += size.X + gap;
                // Widths 50 and 30 with heights 20 and 24 move the cursor to 54 and then 88, and
                // leave an extent of (84, 24).
                Extent = new Vector2(Math.Max(Extent.X, Cursor.X - gap), Math.Max(Extent.Y, size.Y));
            }
            else
            {
                Cursor.Y += size.Y + gap;
                Extent = new Vector2(Math.Max(Extent.X, size.X), Math.Max(Extent.Y, Cursor.Y - gap));
            }

            Any = true;
        }
    }

    private sealed class LayoutState
    {
        /// <summary>
        /// Groups are reused by depth, so new ones are made only when nesting goes deeper than
        /// before.
        /// </summary>
        private readonly List<Group> _pool = new();
        private int _depth;
        private int _frame = -1;

        public Group Current()
        {
            // Drops any group that was left open in an earlier frame.
            if (_frame != Time.FrameCount)
            {
                _frame = Time.FrameCount;
                _depth = 0;
            }

            if (_depth == 0)
            {
                Open(horizontal: false, origin: new Vector2(Spacing, Spacing));
            }

            return _pool[_depth - 1];
        }

        public void Push(bool horizontal)
        {
            var parent = Current();
            // The child starts at the parent's cursor, which stays put until Pop.
            Open(horizontal, parent.Origin + parent.Cursor);
        }

        public void Pop()
        {
            // The root group stays open, so a surplus End call does nothing.
            if (_depth <= 1)
            {
                return;
            }

            var done = _pool[_depth - 1];
            _depth--;
            // The parent treats the closed group as one control of its full extent; an empty group
            // takes no room and no gap.
            _pool[_depth - 1].Advance(done.Extent, addSpacing: done.Any);
        }

        private void Open(bool horizontal, Vector2 origin)
        {
            if (_depth == _pool.Count)
            {
                _pool.Add(new Group());
            }

            var g = _pool[_depth];
            g.Horizontal = horizontal;
            g.Origin = origin;
            g.Cursor = Vector2.Zero;
            g.Extent = Vector2.Zero;
            g.Any = false;
            _depth++;
        }
    }
}

/*
 * Sizes and positions UI rectangles in rows, columns and grids, and fits a rectangle to its own
 * content. Work starts in LateUpdate: a group or fitter with no active group found above it hands
 * its rectangle to LayoutRebuilder, which handles x completely and then y. For each axis, groups
 * first compute their sizes from the bottom up through CalculateLayoutInput and store them in
 * their own properties, where LayoutUtility reads them on behalf of the group above. SetLayout
 * then runs from the top down and relies on those stored sizes, so calling it without the
 * calculation for the same axis would place children by stale totals.
 */
using System.Numerics;

namespace Vexa.Engine.UI;

/// <summary>Something that tells layout groups how large it wants to be.</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Axis 0 reads the width members and axis 1 the height members. A negative value in any of the
    /// six sizes means no answer, and LayoutUtility skips it.
    /// </summary>
    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>
    /// A weight for sharing out spare space, not a length: with weights 1 and 3, a surplus of 100
    /// splits into 25 and 75.
    /// </summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Which of several elements on one object wins (the highest).</summary>
    int LayoutPriority { get; }
}

/// <summary>Marks a component that places its children (groups) or sizes its own rectangle (fitters).</summary>
public interface ILayoutController
{
    /// <summary>Sets the sizes along x (0) or y (1).</summary>
    void SetLayout(int axis);
}

/// <summary>Overrides the sizes an object reports to layout groups; a negative value leaves that size alone.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Takes the object out of its parent group's placement and size totals. It counts only while
    /// this component is active and enabled, because LayoutUtility.TakesPart tests both.
    /// </summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float FlexibleWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;

    /// <summary>
    /// The default of 1 beats the 0 that texts, images and groups report, so a value set here
    /// replaces theirs, even when it is smaller.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>The sizes objects report to layout, gathered over their layout elements (texts, images, groups, overrides).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? Get(rect, e => e.MinWidth, 0f) : Get(rect, e => e.MinHeight, 0f);

    /// <summary>
    /// The preferred size is raised to the minimum, so callers can rely on preferred &gt;= minimum:
    /// a minimum of 120 with a preferred size of 80 gives 120.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), axis == 0 ? Get(rect, e => e.PreferredWidth, 0f) : Get(rect, e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? Get(rect, e => e.FlexibleWidth, 0f) : Get(rect, e => e.FlexibleHeight, 0f);

    /// <summary>True when the object takes part in its parent's layout.</summary>
    public static bool TakesPart(RectTransform rect) =>
        rect.SceneObject.ActiveInHierarchy && rect.SceneObject.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };

    /// <summary>
    /// Resolves one size over the components of one object. Each size is settled separately, so a
    /// LayoutElement that sets just PreferredWidth leaves the height to the text or image beside
    /// it. If nothing answers, the result is the fallback.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        foreach (var component in rect.SceneObject.GetComponents<Component>())
        {
            // Components that are disabled or inactive drop out here. A new kind of ILayoutElement
            // needs its own case in this switch, since implementing the interface alone does not
            // make it count.
            ILayoutElement? element = component switch
            {
                LayoutElement le when le.IsActiveAndEnabled => le,
                LayoutGroup group when group.IsActiveAndEnabled => group,
                Text text when text.IsActiveAndEnabled => new TextElement(text),
                Image image when image.IsActiveAndEnabled => new ImageElement(image),
                _ => null,
            };
            if (element is null)
            {
                continue;
            }

            var value = read(element);
            // Skipping before the priority test matters: a LayoutElement left at -1 must not claim
            // its higher priority and hide a real value from a text.
            if (value < 0f)
            {
                continue;
            }

            // A higher priority replaces the value outright, while equal priorities keep the
            // larger one, so component order does not affect the result. A text wanting 80 and an
            // image wanting 60 give 80; adding a LayoutElement with 50 at priority 1 gives 50.
            if (element.LayoutPriority > priority)
            {
                priority = element.LayoutPriority;
                best = value;
            }
            else if (element.LayoutPriority == priority && value > best)
            {
                best = value;
            }
        }

        return best;
    }

    /// <summary>
    /// Adapts a Text to the layout interface. The minimum of 0 is a real answer, whereas the
    /// flexible -1 is no answer and leaves that size to other components.
    /// </summary>
    private readonly record struct TextElement(Text Text) : ILayoutElement
    {
        public float MinWidth => 0f;

        public float PreferredWidth => Text.PreferredWidth;

        public float FlexibleWidth => -1f;

        public float MinHeight => 0f;

        public float PreferredHeight => Text.PreferredHeight;

        public float FlexibleHeight => -1f;

        public int LayoutPriority => 0;
    }

    private readonly record struct ImageElement(Image Image) : ILayoutElement
    {
        public float MinWidth => 0f;

        /// <summary>
        /// An image without a sprite asks for 0, so it takes no room unless a LayoutElement gives
        /// it a size.
        /// </summary>
        public float PreferredWidth => Image.Sprite is { } s ? s.Rect.Width : 0f;

        public float FlexibleWidth => -1f;

        public float MinHeight => 0f;

        public float PreferredHeight => Image.Sprite is { } s ? s.Rect.Height : 0f;

        public float FlexibleHeight => -1f;

        public int LayoutPriority => 0;
    }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly int horizontal => left + right;

    public readonly int vertical => top + bottom;
}

/// <summary>
/// Places the children of its rectangle and reports the size they need. Layout runs late in the frame, from the
/// outermost group down, so every group sees its children's sizes of this frame.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Reused by each read of Children to avoid allocating a list per pass.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Holds the result of the last CalculateLayoutInput for axis 0, and stays 0 until that has
    /// run.
    /// </summary>
    public float MinWidth { get; protected set; }

    public float PreferredWidth { get; protected set; }

    /// <summary>
    /// Starts at -1, which LayoutUtility treats as unset, so a group that does not assign it asks
    /// for no share of spare space.
    /// </summary>
    public float FlexibleWidth { get; protected set; } = -1f;

    public float MinHeight { get; protected set; }

    public float PreferredHeight { get; protected set; }

    public float FlexibleHeight { get; protected set; } = -1f;

    public int LayoutPriority => 0;

    protected RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children that take part in the layout, in order.</summary>
    protected List<RectTransform> Children
    {
        // Each read clears and refills the same list. Take it once into a local and do not read
        // the property again while looping over it, or the enumeration fails.
        get
        {
            _children.Clear();
            foreach (var child in Transform.Children)
            {
                if (child is RectTransform rect && LayoutUtility.TakesPart(rect))
                {
                    _children.Add(rect);
                }
            }

            return _children;
        }
    }

    /// <summary>Works out this group's sizes along an axis from its children (the children are done first).</summary>
    public abstract void CalculateLayoutInput(int axis);

    public abstract void SetLayout(int axis);

    /// <summary>
    /// The search starts at the parent, so a group does not find itself. If the group found there
    /// is disabled, this one starts its own rebuild.
    /// </summary>
    protected internal override void LateUpdate()
    {
        // The outermost group lays out the whole subtree; inner groups are reached through it.
        if (Transform.Parent?.SceneObject.GetComponentInParent<LayoutGroup>() is { IsActiveAndEnabled: true })
        {
            return;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
    }

    /// <summary>Places a child along an axis at <paramref name="position"/> from the group's top or left edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        // Children are anchored to the top-left corner of the group.
        child.AnchorMin = new Vector2(0f, 1f);
        // With both anchors on one point the parent adds nothing to the size, so SizeDelta equals
        // the child's real size.
        child.AnchorMax = new Vector2(0f, 1f);
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            sizeDelta.X = size;
            // The anchored position locates the pivot, not the edge: position 10, size 40 and
            // pivot 0.5 give x = 30.
            anchored.X = position + (size * child.Pivot.X);
        }
        else
        {
            sizeDelta.Y = size;
            // Positions count downwards from the top while y grows upwards, hence the signs:
            // position 10, size 40 and pivot 0.5 give y = -30, so the child spans -10 to -50.
            anchored.Y = -position - (size * (1f - child.Pivot.Y));
        }

        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    /// <summary>Where along an axis content of <paramref name="required"/> size starts, given the alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        var available = (axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height) - (axis == 0 ? Padding.horizontal : Padding.vertical);
        var surplus = available - required;
        // The alignment's number is read as a three-by-three grid: the remainder picks the column
        // and the quotient the row, each becoming 0, 0.5 or 1. Value 4 gives 0.5 on both axes, so
        // a surplus of 80 moves the content 40 past the padding. A negative surplus moves it back
        // by the same rule, letting it overflow on both sides when centred.
        var alignment = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
        return (axis == 0 ? Padding.left : Padding.top) + (surplus * alignment);
    }
}

/// <summary>Lays its children out in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    protected abstract int MainAxis { get; }

    public float Spacing { get; set; }

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>
    /// Sizes add up along the main axis, while across it the largest child decides. Padding is
    /// included in the stored minimum and preferred sizes, and SetLayout depends on that.
    /// </summary>
    public override void CalculateLayoutInput(int axis)
    {
        var children = Children;
        var main = axis == MainAxis;
        float min = 0f, preferred = 0f, flexible = 0f;
        foreach (var child in children)
        {
            // A child whose size the group does not control counts with its current size as both
            // minimum and preferred.
            var cMin = Control(axis) ? LayoutUtility.GetMinSize(child, axis) : Size(child, axis);
            var cPref = Control(axis) ? LayoutUtility.GetPreferredSize(child, axis) : Size(child, axis);
            var cFlex = LayoutUtility.GetFlexibleSize(child, axis);
            if (Expand(axis))
            {
                // Forced expansion gives a child a weight of at least 1, and larger weights of its
                // own are kept.
                cFlex = MathF.Max(cFlex, 1f);
            }

            if (main)
            {
                min += cMin;
                preferred += cPref;
                flexible += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin);
                preferred = MathF.Max(preferred, cPref);
                flexible = MathF.Max(flexible, cFlex);
            }
        }

        // Gaps lie between children: three children with a spacing of 5 add 10, and one child or
        // none adds nothing.
        var gaps = main && children.Count > 1 ? Spacing * (children.Count - 1) : 0f;
        var pad = axis == 0 ? Padding.horizontal : Padding.vertical;
        min += gaps + pad;
        preferred += gaps + pad;
        if (axis == 0)
        {
            (MinWidth, PreferredWidth, FlexibleWidth) = (min, preferred, flexible);
        }
        else
        {
            (MinHeight, PreferredHeight, FlexibleHeight) = (min, preferred, flexible);
        }
    }

    public override void SetLayout(int axis)
    {
        var children = Children;
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var inner = size - (axis == 0 ? Padding.horizontal : Padding.vertical);
        if (axis != MainAxis)
        {
            foreach (var child in children)
            {
                var want = Control(axis) ? LayoutUtility.GetPreferredSize(child, axis) : Size(child, axis);
                var flex = Expand(axis) || LayoutUtility.GetFlexibleSize(child, axis) > 0f;
                // A stretched child fills the inner span but does not go below its minimum: an
                // inner span of 50 and a minimum of 80 give 80, which overflows the group.
                var childSize = flex && Control(axis) ? MathF.Max(inner, LayoutUtility.GetMinSize(child, axis)) : MathF.Min(want, MathF.Max(inner, want));
                SetChildAlongAxis(child, axis, StartOffset(axis, childSize), childSize);
            }

            return;
        }

        // These totals come from CalculateLayoutInput for the same axis, and the loop below must
        // use the same size and weight rules for the shares to add up to the surplus.
        var preferredTotal = axis == 0 ? PreferredWidth : PreferredHeight;
        var flexibleTotal = axis == 0 ? FlexibleWidth : FlexibleHeight;
        // Clamped at 0 so that a group that is too small leaves children at their preferred sizes,
        // overflowing, instead of shrinking them.
        var surplus = MathF.Max(0f, size - preferredTotal);
        // When flexible children can take up the surplus, placement starts at the padding.
        // Otherwise the alignment decides, with padding removed from the total because StartOffset
        // accounts for it.
        var position = flexibleTotal > 0f && surplus > 0f
            ? (axis == 0 ? Padding.left : Padding.top)
            : StartOffset(axis, preferredTotal - (axis == 0 ? Padding.horizontal : Padding.vertical));
        foreach (var child in children)
        {
            var childSize = Control(axis) ? LayoutUtility.GetPreferredSize(child, axis) : Size(child, axis);
            var flex = LayoutUtility.GetFlexibleSize(child, axis);
            if (Expand(axis))
            {
                flex = MathF.Max(flex, 1f);
            }

            if (flexibleTotal > 0f && Control(axis))
            {
                // Example: size 300 and a preferred total of 200 leave 100, so a child of weight 1
                // out of 4 grows by 25.
                childSize += surplus * (flex / flexibleTotal);
            }

            SetChildAlongAxis(child, axis, position, childSize);
            position += childSize + Spacing;
        }
    }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private static float Size(RectTransform rect, int axis) => axis == 0 ? rect.Rect.Width : rect.Rect.Height;
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Lays its children out in cells of one size, row by row, a fixed number of columns when asked.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width takes.</summary>
    public int ConstraintCount { get; set; }

    public override void CalculateLayoutInput(int axis)
    {
        var count = Children.Count;
        var columns = Columns(count);
        // Rounds up so a part-filled last row counts: 7 children in 3 columns give 3 rows. No
        // children give 0 rows, leaving just the vertical padding.
        var rows = columns == 0 ? 0 : (count + columns - 1) / columns;
        if (axis == 0)
        {
            // Minimum and preferred are equal because cells have a fixed size; the flexible sizes
            // keep their unset -1.
            MinWidth = PreferredWidth = Padding.horizontal + (columns * CellSize.X) + (Math.Max(0, columns - 1) * Spacing.X);
        }
        else
        {
            MinHeight = PreferredHeight = Padding.vertical + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
        }
    }

    public override void SetLayout(int axis)
    {
        var children = Children;
        var columns = Math.Max(1, Columns(children.Count));
        for (var i = 0; i < children.Count; i++)
        {
            // Children fill a row before starting the next: with 3 columns, index 7 lands in
            // column 1 of row 2.
            var column = i % columns;
            var row = i / columns;
            if (axis == 0)
            {
                SetChildAlongAxis(children[i], 0, Padding.left + (column * (CellSize.X + Spacing.X)), CellSize.X);
            }
            else
            {
                SetChildAlongAxis(children[i], 1, Padding.top + (row * (CellSize.Y + Spacing.Y)), CellSize.Y);
            }
        }
    }

    private int Columns(int count)
    {
        if (ConstraintCount > 0)
        {
            // Capped by the child count, so asking for 5 columns with 3 children reports the width
            // of 3. The floor of 1 keeps the row division valid for an empty group.
            return Math.Min(ConstraintCount, Math.Max(count, 1));
        }

        var width = RectTransform.Rect.Width - Padding.horizontal;
        // The last cell has no gap after it, so one spacing is added to the width before dividing:
        // width 320, cells of 100 and spacing 10 give 330 / 110 = 3. The small addition keeps
        // float rounding from losing a column that fits exactly.
        var fit = (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
        return Math.Clamp(fit, 1, Math.Max(count, 1));
    }
}

/// <summary>Sizes its own rectangle to the size its content asks for, on the axes it is told to.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>
    /// Measures the components on its own object, such as a text or a group. With none of them
    /// answering, the size becomes 0 on a constrained axis.
    /// </summary>
    public void SetLayout(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rect = (RectTransform)Transform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected internal override void LateUpdate()
    {
        if (Transform.Parent?.SceneObject.GetComponentInParent<LayoutGroup>() is { IsActiveAndEnabled: true })
        {
            return;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)Transform);
    }
}

/// <summary>Runs the layout of a subtree at once: sizes from the leaves up, then placement from the root down, x before y.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Finishing x before y matters to grids, whose row count, and so height, depends on the width
    /// set in the x pass.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            CalculateInputs(root, axis);
            SetLayouts(root, axis);
        }
    }

    /// <summary>
    /// Children go first because a group reads the stored sizes of the groups directly below it.
    /// Inactive children and those without a RectTransform end their branch.
    /// </summary>
    private static void CalculateInputs(RectTransform rect, int axis)
    {
        foreach (var child in rect.Children)
        {
            if (child is RectTransform c && c.SceneObject.ActiveInHierarchy)
            {
                CalculateInputs(c, axis);
            }
        }

        if (rect.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            group.CalculateLayoutInput(axis);
        }
    }

    /// <summary>
    /// The rectangle is settled before its children are visited, since a nested group divides up
    /// the size its parent has just given it.
    /// </summary>
    private static void SetLayouts(RectTransform rect, int axis)
    {
        // The fitter runs before the group on the same object, which places children inside the
        // resulting size. It also runs after the parent's group, so on a constrained axis its size
        // replaces the one assigned there.
        if (rect.SceneObject.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            fitter.SetLayout(axis);
        }

        if (rect.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            group.SetLayout(axis);
        }

        foreach (var child in rect.Children)
        {
            if (child is RectTransform c && c.SceneObject.ActiveInHierarchy)
            {
                SetLayouts(c, axis);
            }
        }
    }
}

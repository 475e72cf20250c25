/*
 * Keeps a number within a range and mirrors it in the anchors of two optional rects. Changes to
 * the value, the range or the rounding go through Set, which clamps, rounds, stores, redraws and
 * then notifies if asked. Pointer input arrives through UpdateDrag, which turns a screen position
 * into a fraction and assigns NormalizedValue, so it ends in Set as well. UpdateVisuals goes the
 * other way, from the stored value to anchors.
 */
using System.Numerics;

namespace Vexa.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rect and a handle,
/// set by pressing or dragging along it. Changes raise <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    /// <summary>Which way the value grows.</summary>
    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Pulls the current value into the new range and notifies if it moved. Going from 0..1
            // to 5..10 with the value at 0, setting MinValue first gives 1 (range 1..5), then
            // MaxValue gives 5, so listeners hear two changes.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Rounds the current value when switched on; switching it off does not bring the lost
            // fraction back.
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1 between min and max.</summary>
    public float NormalizedValue
    {
        // A range of almost no width gives 0 instead of dividing by zero. Swapped ends still work:
        // with min 10, max 0 and value 4 the result is -6 / -10 = 0.6.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base runs first, so selection and the pressed tint are in place before listeners
        // hear the new value. It returns nothing about whether it acted, hence the repeated checks
        // below.
        base.OnPointerDown(eventData);
        if (eventData.Button == 0 && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Lets the value follow small movements from the start of the drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Applies range and rounding silently, so enabling does not raise OnValueChanged.
        Set(_value, false);
        UpdateVisuals();
    }

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the ends are sorted first.
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            // The value may be unchanged while the range moved, which shifts its fraction, so the
            // rects are redrawn without an event.
            UpdateVisuals();
            return;
        }

        // Stored before the redraw and the event, since UpdateVisuals and listeners read the value
        // back.
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Anchors are fractions of the parent, so the pointer is measured on the parent of the
        // handle, or else of the fill, to land where the handle is drawn. The slider's own rect
        // serves when neither gives a RectTransform.
        var area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform ?? RectTransform;
        var camera = eventData.PressEventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, camera, out var local))
        {
            return;
        }

        var rect = area.Rect;
        var axis = Vertical ? 1 : 0;
        var size = axis == 0 ? rect.Width : rect.Height;
        // A collapsed area has no usable fraction and would divide by zero below; the value stays
        // as it was.
        if (size <= 0)
        {
            return;
        }

        // With XMin -100, width 200 and local X 50, t is 150 / 200 = 0.75; RightToLeft then stores
        // 0.25.
        var t = axis == 0 ? (local.X - rect.XMin) / size : (local.Y - rect.YMin) / size;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (_fillRect is { } fill && fill.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill stays attached to the end where the value starts. At 0.3, LeftToRight spans
            // 0 to 0.3 and RightToLeft spans 0.7 to 1.
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (_handleRect is { } handle && handle.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors get the same position along the axis, pinning the handle to a point
            // there, while across it they stay at 0 and 1.
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    /// <summary>
    /// Takes the vector by ref because Vector2 is a struct; a plain parameter would change only a
    /// copy.
    /// </summary>
    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}

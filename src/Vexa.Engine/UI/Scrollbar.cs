namespace Vexa.Engine.UI;

/// <summary>A scroll position from 0 to 1 with a handle covering <see cref="Size"/> of the track; raises <see cref="OnValueChanged"/>.</summary>
public sealed class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;

    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == _value)
            {
                return;
            }

            _value = clamped;
            UpdateHandle();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateHandle();
        }
    }

    private void UpdateHandle()
    {
        if (!IsAlive(HandleRect))
        {
            return;
        }

        var start = _value * (1f - _size);
        HandleRect!.AnchorMin = new System.Numerics.Vector2(start, 0f);
        HandleRect.AnchorMax = new System.Numerics.Vector2(start + _size, 1f);
    }
}

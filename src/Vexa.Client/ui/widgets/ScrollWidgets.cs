/*
 * Provides independent UI behaviours for moving content: a position limit, a self-closing panel, a
 * number drum and a looping pair of backgrounds, plus a base type for list cells. The limit and
 * the backgrounds work from Update, the panel from a timed routine, and the drum only from pointer
 * events and SetValue calls. The drum keeps its numbers in textValueArray and copies them to the
 * texts in Refresh, so a change to the numbers shows only after that call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones panels and scripts use.

/// <summary>Keeps a scrolled rectangle's local y between two limits, snapping x and z to 0 when a limit applies.</summary>
public sealed class ScrollRectLimit : Behaviour
{
    public RectTransform? rect;
    public float minY;
    public float maxY;

    protected override void Awake() => rect ??= Transform as RectTransform;

    protected override void Update()
    {
        if (rect is null || !rect.IsAlive())
        {
            return;
        }

        // A position inside the limits is left alone, x and z included. The maximum is tested
        // last, so it wins if minY is above maxY.
        if (rect.LocalPosition.Y < minY)
        {
            rect.LocalPosition = new Vector3(0f, minY, 0f);
        }

        if (rect.LocalPosition.Y > maxY)
        {
            rect.LocalPosition = new Vector3(0f, maxY, 0f);
        }
    }
}

/// <summary>A scrolling-text panel that closes itself two seconds after it first shows.</summary>
public sealed class ScrollTextEffect : Behaviour
{
    public bool AutoDestroy = true;
    public RawImage[] texts = [];
    public string panelName = string.Empty;

    protected override void Awake() => texts = SceneObject.GetComponentsInChildren<RawImage>(includeInactive: true);

    protected override void Start()
    {
        // The search starts at the parent, so an enclosing canvas is preferred; the object's own
        // canvas is only the fallback.
        var canvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() ?? SceneObject.GetComponent<Canvas>();
        // ClosePanel is given the name without the clone mark: "Notice(Clone)" becomes "Notice".
        panelName = canvas is null ? string.Empty : canvas.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return Yielders.GetWaitForSeconds(0.5f);
        // AutoDestroy is read half a second after the start, so a caller can still clear it until
        // then. The remaining 1.5 seconds make up the two; after that, clearing the flag no longer
        // stops the close.
        if (AutoDestroy)
        {
            Invoke(nameof(destroyUI), 1.5f);
            AutoDestroy = false;
        }
    }

    public void destroyUI() => PanelManager.GetSingleton().ClosePanel(panelName, false, 0, null);
}

/// <summary>A wrapping number drum: one text per child, the middle one showing the value; drags turn it a step.</summary>
public sealed class RepeatListView : Behaviour, IDragHandler, IPointerDownHandler
{
    public float sensitive = 20f;
    public int minNum;
    public int maxNum = 10;
    public Text?[]? textArray;
    public int[]? textValueArray;
    public Vector2 first;
    public Vector2 second;

    /// <summary>
    /// Set once the bad range has been logged, so dragging does not repeat the warning; a valid
    /// range resets it.
    /// </summary>
    private bool _refused;

    protected override void Awake()
    {
        var count = Transform.ChildCount;
        textArray = new Text?[count];
        for (var i = 0; i < count; i++)
        {
            // A child without a Text keeps a null slot, so indices still match the child order and
            // textValueArray.
            textArray[i] = Transform.GetChild(i).SceneObject.GetComponent<Text>();
        }

        // Must exist before SetValue, which returns at once while the array is null.
        textValueArray = new int[count];
        SetValue(minNum);
    }

    protected override void OnDestroy()
    {
        textArray = null;
        textValueArray = null;
    }

    private bool RangeIsValid()
    {
        if (minNum <= maxNum)
        {
            _refused = false;
            return true;
        }

        if (!_refused)
        {
            _refused = true;
            Log.Warning($"RepeatListView on '{SceneObject.Name}': minNum {minNum} is above maxNum {maxNum}; the drum stays");
        }

        return false;
    }

    /// <summary>
    /// Enough for single steps only: whatever lies past one end becomes the other end, so with 0 to
    /// 10 both 11 and 15 give 0.
    /// </summary>
    private int Wrap(int value) => value > maxNum ? minNum : value < minNum ? maxNum : value;

    public void SetTextValue(int index, int value)
    {
        if (textValueArray is null || index < 0 || index >= textValueArray.Length)
        {
            return;
        }

        // Shifts by one whole lap of maxNum - minNum + 1 numbers. With 0 to 10, 11 becomes 11 + 0
        // - 10 - 1 = 0 and -1 becomes -1 + 10 - 0 + 1 = 10.
        if (value > maxNum)
        {
            value = value + minNum - maxNum - 1;
        }
        else if (value < minNum)
        {
            value = value + maxNum - minNum + 1;
        }

        // A short range can leave the value outside even after one lap: with 0 to 1, 4 becomes 2,
        // and Wrap then makes it 0.
        textValueArray[index] = Wrap(value);
    }

    public void SetValue(int value)
    {
        if (textValueArray is null || !RangeIsValid())
        {
            return;
        }

        var v = Math.Clamp(value, minNum, maxNum);
        // The middle slot holds the value and its neighbours count away from it. Five slots at
        // value 0 in the range 0 to 10 show 9, 10, 0, 1, 2.
        var m = textValueArray.Length / 2;
        for (var i = m; i < textValueArray.Length; i++)
        {
            SetTextValue(i, v + (i - m));
        }

        for (var i = m - 1; i >= 0; i--)
        {
            SetTextValue(i, v - (m - i));
        }

        Refresh();
    }

    public string GetValue()
    {
        if (textArray is null || textArray.Length == 0)
        {
            return "0";
        }

        // This is the displayed text, so 7 comes back as "07"; "0" stands in when there is no
        // middle text.
        return textArray[textArray.Length / 2]?.Value ?? "0";
    }

    public void OnPointerDown(PointerEventData eventData) => first = eventData.Position;

    public void OnDrag(PointerEventData eventData)
    {
        second = eventData.Position;
        if (textValueArray is null || !RangeIsValid())
        {
            return;
        }

        // One event turns the drum by one step at most, however far the pointer moved. Moving
        // first to the current position makes the next step need a full sensitive distance again.
        if (second.Y - first.Y >= sensitive)
        {
            for (var i = 0; i < textValueArray.Length; i++)
            {
                textValueArray[i] = Wrap(textValueArray[i] + 1);
            }

            first = second;
            Refresh();
        }

        if (first.Y - second.Y >= sensitive)
        {
            for (var i = textValueArray.Length - 1; i >= 0; i--)
            {
                textValueArray[i] = Wrap(textValueArray[i] - 1);
            }

            first = second;
            Refresh();
        }
    }

    private void Refresh()
    {
        if (textArray is null || textValueArray is null)
        {
            return;
        }

        for (var i = 0; i < textArray.Length; i++)
        {
            if (textArray[i] is { } text && text.IsAlive())
            {
                text.Value = textValueArray[i].ToString("00", CultureInfo.InvariantCulture);
            }
        }
    }
}

/// <summary>Two backgrounds side by side that scroll endlessly, each jumping behind the other when it leaves.</summary>
public sealed class BackGround2DMove : Behaviour
{
    public RectTransform? bg1Rt;
    public RectTransform? bg2Rt;
    public float Distance = 1280f;
    public float Speed = 400f;
    public int dir = 1;

    protected override void Awake()
    {
        // The width comes from ScreenResolution, else from ScreenFit, else stays as the field was
        // set. It must be settled before the second background is placed one Distance to the right
        // of the first.
        if (ScreenResolution.GetInstance() is { } screen && screen.scaleWidth > 0)
        {
            Distance = screen.scaleWidth;
        }
        else if (ScreenFit.Current() is { } fit && fit.scaleWidth > 0)
        {
            Distance = fit.scaleWidth;
        }

        if (bg1Rt is not null && bg2Rt is not null)
        {
            var p = bg2Rt.LocalPosition;
            bg2Rt.LocalPosition = new Vector3(bg1Rt.LocalPosition.X + Distance, p.Y, p.Z);
        }
    }

    protected override void Update()
    {
        if (bg1Rt is null || bg2Rt is null || !bg1Rt.IsAlive() || !bg2Rt.IsAlive())
        {
            return;
        }

        var step = Speed * Time.DeltaTime;
        float x1 = bg1Rt.LocalPosition.X, x2 = bg2Rt.LocalPosition.X;
        if (dir <= 0)
        {
            x1 = (x1 <= Distance ? x1 : x2 - Distance) + step;
            x2 = (x2 <= Distance ? x2 : x1 - Distance) + step;
        }
        else
        {
            // A background past -Distance is put one Distance to the right of the other before the
            // step is taken. With Distance 1280, step 8, x1 = -1284 and x2 = -4, x1 becomes -4 +
            // 1280 - 8 = 1268 and x2 becomes -12. The branch above mirrors this for movement to
            // the right.
            x1 = (x1 >= -Distance ? x1 : x2 + Distance) - step;
            x2 = (x2 >= -Distance ? x2 : x1 + Distance) - step;
        }

        bg1Rt.LocalPosition = bg1Rt.LocalPosition with { X = x1 };
        bg2Rt.LocalPosition = bg2Rt.LocalPosition with { X = x2 };
    }
}

/// <summary>The base of endless-list cells; lists derive their cells from it.</summary>
public abstract class EndlessCell : Behaviour
{
    public abstract void UpdateTableItem();

    public abstract void OnClick();

    public abstract bool IsPointOverItemCell(Vector3 point);
}

/// <summary>A grid mark for wrapped lists; it has no behaviour of its own.</summary>
public sealed class WrapGrid : Behaviour
{
}

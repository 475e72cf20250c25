/*
 * Plays a pooled pop-up of text or picture and hands it back to its pool when the show ends. PopUp
 * shifts the object, opens a new show and passes the template's lists on; PopUpTextAndImg runs
 * such lists as move, scale and fade chains, where each tween's completion starts the next step.
 * Move and scale chains both finish in OnAnimationEnd, and the first to get there ends the whole
 * show, while the fade never ends one. Each move or scale chain carries the showToken read at its
 * start, so a late callback cannot end a newer show of the reused object.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the templates use.

/// <summary>A pop-up template's widgets and its move, scale and fade step lists.</summary>
public class PopUpGoScript : Behaviour
{
    /// <summary>
    /// Clear parks the object here, so whoever shows it again must place it before calling PopUp,
    /// which only adds to the current position.
    /// </summary>
    public static readonly Vector3 OutOfView = new(20000, 20000, 20000);

    public Image? image;
    public RawImage? rawImg;
    public Text? label;

    /// <summary>
    /// Step i of the move reads entry i of these four lists. A time of 0 or the end of moveTime
    /// stops the chain; a missing height or dir entry counts as 0 and a missing ease as linear.
    /// </summary>
    public List<float> moveTime = new();
    public List<float> height = new();
    public List<RangeDefine> dir = new();
    public List<Ease> moveEaseTypes = new();

    /// <summary>
    /// scaleTime and scaleList must have equal counts, otherwise ShowHpText starts neither the
    /// scale nor the fade.
    /// </summary>
    public List<float> scaleTime = new();
    public List<Vector3> scaleList = new();
    public List<Ease> scaleEaseTypes = new();

    /// <summary>
    /// Each colorList entry gives a fade step's alpha, from min at its start to max at its end.
    /// </summary>
    public List<float> colorTime = new();
    public List<RangeDefine> colorList = new();
    public List<Ease> colorEaseTypes = new();

    public Vector2 offset;

    /// <summary>Counts the shows of this object; a sequence's end only counts for the show that started it.</summary>
    public int showToken { get; internal set; }

    /// <summary>True from <see cref="PopUp"/> until the show's end.</summary>
    public bool isShowing { get; internal set; }

    public void SetLabelInfo(string? text)
    {
        if (label is not null)
        {
            label.Value = text ?? string.Empty;
        }
    }

    /// <summary>The raw picture from its bundle key; the key names a texture and nothing else.</summary>
    public void SetRawImageInfo(string? res)
    {
        if (rawImg is null || string.IsNullOrEmpty(res))
        {
            return;
        }

        // The cast lets only a texture through; any other result keeps the picture already shown.
        if (ResourceManager.LoadTextureBundle(rawImg.SceneObject, res) is Texture texture)
        {
            rawImg.Texture = texture;
        }
    }

    /// <summary>With no atlas, names the picture and sizes it to its native size; an atlas picture is not shown.</summary>
    public void SetSpriteInfo(string? atlas, string? res)
    {
        if (image is null || !string.IsNullOrEmpty(atlas))
        {
            return;
        }

        image.SceneObject.Name = res ?? string.Empty;
        image.SetNativeSize();
    }

    /// <summary>Empties the text and moves the object out of view.</summary>
    public void Clear()
    {
        if (label is not null)
        {
            label.Value = string.Empty;
        }

        Transform.LocalPosition = OutOfView;
    }

    /// <summary>Starts the show: the offset, then the three sequences.</summary>
    public void PopUp()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
        // The token and the flag are set before the sequences start, because a chain reads the
        // token once at its start, and OnAnimationEnd ignores an object that is not showing.
        showToken++;
        isShowing = true;
        SkillDamage.Instance.ShowHpText(SceneObject, scaleList, moveTime, scaleTime, height, dir, moveEaseTypes, scaleEaseTypes, colorTime, colorList, colorEaseTypes);
    }

    protected override void OnDisable()
    {
        if (label is not null)
        {
            label.Value = string.Empty;
        }
    }
}

/// <summary>The record a scale sequence carries from step to step.</summary>
public sealed class ScaleEndObj
{
    public SceneObject? go;
    public int nowScaleNo;
}

/// <summary>Runs a pop-up's move, scale and fade sequences as chains of tweens; each step's end starts the next.</summary>
public static class PopUpTextAndImg
{
    /// <summary>
    /// Scales a random share of the span onto min: with min -10 and max 30, a draw of 0.25 gives
    /// -10 + 40 * 0.25 = 0.
    /// </summary>
    private static readonly HostLocal<Func<float, float, float>> RangeForHost = new(static () => static (min, max) => min + ((max - min) * Random.Shared.NextSingle()));

    /// <summary>Draws the sideways drift of a move step; tests make it predictable.</summary>
    public static Func<float, float, float> Range
    {
        get => RangeForHost.Value;
        set => RangeForHost.Value = value;
    }

    /// <summary>
    /// Starts the first step of each sequence. With move times 0.5 and 0.3 and a single scale time
    /// of 0.4, the scale finishes first and the show ends at 0.4, cutting the move short.
    /// </summary>
    public static void ShowHpText(SceneObject go, List<Vector3>? scalePaths, List<float>? mTimes, List<float>? sTimes, List<float>? mHeight,
        List<RangeDefine>? mDir, List<Ease>? mEase, List<Ease>? sEase, List<float>? cTimes, List<RangeDefine>? mColor, List<Ease>? cEase)
    {
        var token = Token(go);
        // Without move times the show ends at once, even when scale or fade steps are given.
        if (mTimes is null || mTimes.Count == 0)
        {
            OnAnimationEnd(go, token);
            return;
        }

        var hasMove = false;
        // A first time of 0 means no move at all; later move entries are then ignored and the
        // scale has to end the show.
        if (mTimes[0] != 0)
        {
            hasMove = true;
            var dx = mDir is { Count: > 0 } ? Range(mDir[0].min, mDir[0].max) : 0f;
            var rise = mHeight is { Count: > 0 } ? mHeight[0] : 0f;
            var t = go.Transform;
            var p = t.LocalPosition;
            t.TweenLocalMove(new Vector3(p.X + dx, p.Y + rise, 0), mTimes[0]).SetEase(At(mEase, 0)).OnComplete(() =>
            {
                if (mTimes.Count < 2)
                {
                    OnAnimationEnd(go, token);
                }
                else
                {
                    OnMoveEnd(go, mTimes, mHeight, mDir, mEase, 1, false, token);
                }
            });
        }

        // Unequal counts also skip the fade, since this branch returns. A running move ends the
        // show later; without one it must be ended here, or the object would never go back to the
        // pool.
        if (scalePaths is null || sTimes is null || scalePaths.Count != sTimes.Count)
        {
            if (!hasMove)
            {
                OnAnimationEnd(go, token);
            }

            return;
        }

        if (sTimes.Count > 0 && sTimes[0] != 0)
        {
            var record = new ScaleEndObj { go = go };
            go.Transform.TweenScale(scalePaths[0], sTimes[0]).SetEase(At(sEase, 0)).OnComplete(() =>
            {
                if (sTimes.Count < 2)
                {
                    OnAnimationEnd(go, token);
                }
                else
                {
                    OnScaleEnd(record, scalePaths, sTimes, sEase, 1, token);
                }
            });
        }
        else if (!hasMove)
        {
            OnAnimationEnd(go, token);
        }

        if (cTimes is { Count: > 0 } && cTimes[0] != 0)
        {
            // Only the fade needs a Graphic; without one the error is logged and the move and
            // scale run on.
            if (go.GetComponent<Graphic>() is not { } graphic)
            {
                Log.Error("MaskableGraphic is null " + go.Name);
                return;
            }

            OnAlphaEnd(graphic, cTimes, mColor, cEase, 0);
        }
    }

    /// <summary>
    /// Joins the chain to the show that is current at the time of the call. The dwon flag is only
    /// handed on from step to step and does not change the motion.
    /// </summary>
    public static void OnMoveEnd(SceneObject go, List<float> mTimes, List<float>? moveHeight, List<RangeDefine>? mDir, List<Ease>? mEase, int index, bool dwon) =>
        OnMoveEnd(go, mTimes, moveHeight, mDir, mEase, index, dwon, Token(go));

    private static void OnMoveEnd(SceneObject go, List<float> mTimes, List<float>? moveHeight, List<RangeDefine>? mDir, List<Ease>? mEase, int index, bool dwon, int token)
    {
        // An index past the list reads as 0, so one test covers both the end of the list and a
        // zero entry. With times 0.3 and 0.5, index 1 runs for 0.5 and index 2 ends the show.
        var duration = index < mTimes.Count ? mTimes[index] : 0f;
        if (duration == 0)
        {
            OnAnimationEnd(go, token);
            return;
        }

        var dx = mDir is not null && index < mDir.Count ? Range(mDir[index].min, mDir[index].max) : 0f;
        var rise = moveHeight is not null && index < moveHeight.Count ? moveHeight[index] : 0f;
        // Each step starts from where the last one left the object, so heights add up: 40 and then
        // 20 finish 60 above the start. The target's Z is 0 whatever it was before.
        var p = go.Transform.LocalPosition;
        go.Transform.TweenLocalMove(new Vector3(p.X + dx, p.Y + rise, 0), duration).SetEase(At(mEase, index))
            .OnComplete(() => OnMoveEnd(go, mTimes, moveHeight, mDir, mEase, index + 1, dwon, token));
    }

    public static void OnScaleEnd(ScaleEndObj obj, List<Vector3> scalePaths, List<float> mTimes, List<Ease>? sEase, int index) =>
        OnScaleEnd(obj, scalePaths, mTimes, sEase, index, obj.go is { } go ? Token(go) : 0);

    private static void OnScaleEnd(ScaleEndObj obj, List<Vector3> scalePaths, List<float> mTimes, List<Ease>? sEase, int index, int token)
    {
        // A record without an object stops the chain quietly; there is no show to end.
        if (obj.go is not { } go)
        {
            return;
        }

        if (index < mTimes.Count && mTimes[index] != 0)
        {
            // ShowHpText passes lists of equal length, but a direct caller may give fewer scales
            // than times; the extra steps go to scale 1.
            var target = index < scalePaths.Count ? scalePaths[index] : Vector3.One;
            obj.nowScaleNo = 0;
            go.Transform.TweenScale(target, mTimes[index]).SetEase(At(sEase, index))
                .OnComplete(() => OnScaleEnd(obj, scalePaths, mTimes, sEase, index + 1, token));
        }
        else
        {
            OnAnimationEnd(go, token);
        }
    }

    /// <summary>
    /// Runs one fade step and chains the next. A zero time, the end of the list or a dead graphic
    /// just stops the fade; returning the object is left to the move or scale.
    /// </summary>
    public static void OnAlphaEnd(Graphic? item, List<float> cTimes, List<RangeDefine>? mColor, List<Ease>? mEase, int index)
    {
        if (index >= cTimes.Count || cTimes[index] == 0 || item is null || !item.IsAlive())
        {
            return;
        }

        var range = mColor is not null && index < mColor.Count ? mColor[index] : new RangeDefine();
        // The alpha jumps to this step's min before the tween, and the other colour channels stay.
        // Ranges 0 to 1 and then 1 to 0 join smoothly; a second range starting at 0.5 would show a
        // jump.
        item.Color = item.Color with { A = range.min };
        item.TweenAlpha(range.max, cTimes[index]).SetEase(At(mEase, index)).OnComplete(() =>
        {
            if (index + 1 < cTimes.Count)
            {
                OnAlphaEnd(item, cTimes, mColor, mEase, index + 1);
            }
        });
    }

    /// <summary>Ends the object's current show: cleared, its tweens stopped and returned to the pop-up pool.</summary>
    public static void OnAnimationEnd(SceneObject? go) => OnAnimationEnd(go, go is not null && go.IsAlive() ? Token(go) : 0);

    /// <summary>
    /// Ends the show only if the token still matches: a chain begun in show 3 does nothing once the
    /// object is in show 4. An object without a PopUpGoScript has no such check and is despawned on
    /// each call while alive.
    /// </summary>
    private static void OnAnimationEnd(SceneObject? go, int token)
    {
        if (go is null || !go.IsAlive())
        {
            return;
        }

        var script = go.GetComponent<PopUpGoScript>();
        if (script is not null)
        {
            // The other sequence ends the same show again later, maybe after the object came back for a new one.
            if (!script.isShowing || script.showToken != token)
            {
                return;
            }

            // Lowered first, so a second end of the same show returns above and the object is not
            // despawned twice.
            script.isShowing = false;
        }

        // Tweens stop before Clear moves the object away; a move still running would pull it back
        // into view, or disturb its next show.
        Tweens.Kill(go.Transform);
        if (go.GetComponent<Graphic>() is { } graphic)
        {
            Tweens.Kill(graphic);
        }

        script?.Clear();
        SkillDamage.PopupCache.cache.PopupPool.Despawn(go.Transform);
    }

    /// <summary>
    /// Objects without the script get 0; a show begun by PopUp has raised its token beforehand.
    /// </summary>
    private static int Token(SceneObject go) => go.GetComponent<PopUpGoScript>()?.showToken ?? 0;

    private static Ease At(List<Ease>? eases, int index) => eases is not null && index < eases.Count ? eases[index] : Ease.Linear;
}

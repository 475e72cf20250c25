using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// A short pop-up notice on the notice layer. At most three of each kind (1, or any other) are on screen;
/// further ones queue and appear as on-screen ones finish. Each lives about 3 s, later ones a little longer.
/// </summary>
public sealed class NotifyText : Behaviour
{
    public const int MaxOnScreen = 3;
    public const float LifeSeconds = 3f;
    public const float StaggerSeconds = 0.21f;
    public const float RiseSeconds = 0.2f;

    private readonly List<Tween> _tweens = new();
    private Action? _onStarted;

    [NotSerialized]
    public Image? bgCtrl;

    [NotSerialized]
    public Text? msgCtrl;

    [NotSerialized]
    public Transform? panel;

    [NotSerialized]
    public int curType = 1;

    [NotSerialized]
    public bool isAdding;

    static NotifyText()
    {
        EngineHost.Created += _ =>
        {
            popupList.Clear();
            popup2List.Clear();
            msgList.Clear();
            msg2List.Clear();
        };
    }

    /// <summary>Kind-1 notices on screen, oldest first.</summary>
    public static List<NotifyText> popupList { get; } = new();

    /// <summary>Notices of the other kinds on screen, oldest first.</summary>
    public static List<NotifyText> popup2List { get; } = new();

    public static List<MsgInfo> msgList { get; } = new();

    public static List<MsgInfo> msg2List { get; } = new();

    /// <summary>The message shown.</summary>
    public string Message => msgCtrl?.Value ?? string.Empty;

    /// <summary>Shows the notice, or queues it while three of its kind are on screen.</summary>
    public static void PopupNotifyText(string message, int type, Sprite? sprite = null)
    {
        var (popups, queue) = ListsOf(type);
        if (popups.Count < MaxOnScreen)
        {
            Spawn()?.StartNotice(message, type, sprite, null);
        }
        else
        {
            queue.Add(new MsgInfo(message, type, sprite));
        }
    }

    /// <summary>Shows or hides every notice at once through the notice root's canvas.</summary>
    public static void ShowPopupNotifyTextPanel(bool show)
    {
        if (PanelManager.GetSingleton().GetNotifyTrans().SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = show;
        }
    }

    /// <summary>Puts the message on screen and moves the notices of its kind up; finishing is scheduled.</summary>
    public void StartNotice(string message, int type, Sprite? sprite, Action? onStarted)
    {
        Bind();
        curType = type;
        if (msgCtrl is not null)
        {
            msgCtrl.Value = message;
        }

        if (sprite is not null && bgCtrl is not null)
        {
            bgCtrl.Sprite = sprite;
        }

        var kindOne = type == 1;
        if (panel is not null)
        {
            panel.LocalPosition = kindOne ? new Vector3(0f, 150f, 0f) : new Vector3(240f, -150f, 0f);
        }

        var height = SizeBackground(kindOne);
        var (popups, _) = ListsOf(type);
        CancelInvoke(nameof(Finish));
        Invoke(nameof(Finish), LifeSeconds + (StaggerSeconds * popups.Count));
        if (popups.Count > 0)
        {
            height = (height + popups[^1].BackgroundHeight) / 2f;
        }

        foreach (var shown in popups)
        {
            shown.Rise(height);
        }

        popups.Add(this);
        _onStarted = onStarted;
        var started = _onStarted;
        _onStarted = null;
        started?.Invoke();
    }

    /// <summary>Takes the notice off screen back to the pool and lets a queued message take a line.</summary>
    public void Finish()
    {
        StopTweens();
        var (popups, queue) = ListsOf(curType);
        if (!popups.Remove(this))
        {
            return;
        }

        NotifyTextCache.cache.pool.Despawn(Transform);
        if (queue.Count > 0 && popups.Count == MaxOnScreen - 1 && !isAdding)
        {
            isAdding = true;
            var next = queue[0];
            queue.RemoveAt(0);
            var notice = Spawn();
            if (notice is null)
            {
                isAdding = false;
                return;
            }

            notice.StartNotice(next.msg, next.type, next.sprite, () => isAdding = false);
        }
    }

    protected override void OnDisable()
    {
        if (msgCtrl is not null)
        {
            msgCtrl.Value = string.Empty;
        }

        popupList.Remove(this);
        popup2List.Remove(this);
        CancelInvoke(nameof(Finish));
        StopTweens();
    }

    private float BackgroundHeight => bgCtrl?.RectTransform.SizeDelta.Y ?? 0f;

    private static (List<NotifyText> Popups, List<MsgInfo> Queue) ListsOf(int type) =>
        type == 1 ? (popupList, msgList) : (popup2List, msg2List);

    private static NotifyText? Spawn()
    {
        var cache = NotifyTextCache.cache;
        var template = cache.Template();
        if (template is null)
        {
            Log.Error("Notice template missing: " + NotifyTextCache.TemplatePath);
            return null;
        }

        var root = PanelManager.GetSingleton().GetNotifyTrans();
        var spawned = cache.pool.Spawn(template, root);
        if (spawned is null)
        {
            return null;
        }

        spawned.LocalPosition = Vector3.Zero;
        spawned.LocalScale = Vector3.One;
        return spawned.SceneObject.GetComponent<NotifyText>() ?? spawned.SceneObject.AddComponent<NotifyText>();
    }

    private void Bind()
    {
        panel ??= Transform.Find("panel") ?? Transform;
        bgCtrl ??= panel.SceneObject.GetComponent<Image>() ?? SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        msgCtrl ??= SceneObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    private float SizeBackground(bool kindOne)
    {
        if (msgCtrl is not null)
        {
            msgCtrl.FontSize = kindOne ? 22 : 20;
        }

        var size = kindOne ? new Vector2((msgCtrl?.PreferredWidth ?? 0f) + 60f, 32f) : new Vector2(153f, 23f);
        if (bgCtrl is not null)
        {
            bgCtrl.RectTransform.SizeDelta = size;
        }

        return size.Y;
    }

    // Relative, so a rise started while another is still moving adds to it.
    private void Rise(float height)
    {
        if (panel is not { } target)
        {
            return;
        }

        var moved = 0f;
        _tweens.Add(Tweens.To(() => 0f, p =>
        {
            var step = (p * height) - moved;
            moved += step;
            target.LocalPosition += new Vector3(0f, step, 0f);
        }, 1f, RiseSeconds).SetEase(Ease.Linear).SetTarget(this));
    }

    private void StopTweens()
    {
        foreach (var tween in _tweens)
        {
            tween.Kill();
        }

        _tweens.Clear();
    }
}

using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The players' name plate, as far as the entity's hooks feed it (the drawn plate comes later).</summary>
public class HeadInfo : Behaviour
{
    public string nameText { get; private set; } = string.Empty;

    public string marryText { get; private set; } = string.Empty;

    public bool shown { get; private set; } = true;

    public bool kf3v3Tag { get; private set; }

    /// <summary>The buff timer: shown, time left in whole seconds at the call, and its format.</summary>
    public (bool Show, int LeftAtStart, double StartTime, string? Format) buffTimer { get; private set; }

    /// <summary>The line asked for before the plate had its bubble; shown once the bubble is there.</summary>
    public (string Content, float Seconds, Action? Callback)? pendingTalk { get; private set; }

    /// <summary>Says the line in the plate's bubble for that long, then calls the callback.</summary>
    public void ShowTalk(string? content, float seconds, Action? callback)
    {
        if (GetComponentInChildren<Bubble>(includeInactive: true) is { } bubble)
        {
            pendingTalk = null;
            bubble.ShowTalk(content, seconds, callback);
            return;
        }

        pendingTalk = (content ?? string.Empty, seconds, callback);
    }

    /// <summary>The title line and image show unless the setting hides the players' titles.</summary>
    public bool titleShown { get; private set; } = true;

    public void ReflushVisiable() => titleShown = Vexa.Client.Platform.UserSetting.blockUserTitle != 1;

    public void SetNameText(string? name) => nameText = name ?? string.Empty;

    public void UpdateSexPosition()
    {
    }

    public void SetMarryText(string? text) => marryText = text ?? string.Empty;

    public void ShowHideHeadInfo(bool show) => shown = show;

    public void SetKF3v3BuffTagImg(bool isshow) => kf3v3Tag = isshow;

    public void SetBuffNormalTime(bool show, int leftTime, double startTime, string? timeStr) =>
        buffTimer = (show, leftTime, startTime, timeStr);

    /// <summary>Seconds left now: the time given at the call, counted down from its start time.</summary>
    public int LeftSeconds(double now) => (int)Math.Floor(buffTimer.LeftAtStart + buffTimer.StartTime - now);
}

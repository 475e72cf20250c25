/*
 * Lets cutscene timeline items open, update and close panels that live in the scripts, and hands
 * the end of a cutscene over to the scripts. An item joins a panel name and a suffix such as
 * ".show" into a function path, and PlotPanels checks the name before it reaches the scripts or
 * PanelManager. The entity and monologue items draw a handle in Trigger and send the same one from
 * UpdateTime and End, so Trigger has to come first. The remaining panel items use no handle and
 * know their panel by name alone.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cutscene;

/// <summary>Calls into the scripts' cutscene panels by dotted name.</summary>
public static partial class PlotPanels
{
    private static double _lastHandle;

    /// <summary>
    /// A handle for one panel entry: the milliseconds since 1970 of the trigger, one more than the previous
    /// handle when two triggers share a millisecond.
    /// </summary>
    public static double NextHandle() => NextHandle(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    internal static double NextHandle(double nowMilliseconds)
    {
        // The clock wins unless it has not moved past the last handle: after 1000, a call at 1000
        // gives 1001, a call at 900 then gives 1002, and a call at 5000 gives 5000. Handles
        // therefore keep rising even when the system clock is set back.
        _lastHandle = Math.Max(nowMilliseconds, _lastHandle + 1d);
        return _lastHandle;
    }

    /// <summary>Calls "{panel}{suffix}" when the panel name is a dotted identifier; false otherwise or when absent.</summary>
    public static bool Call(string? panel, string suffix, params object?[] args)
    {
        // Only the panel part is checked; the suffix is joined on as it is, so callers pass a
        // fixed one that starts with a dot.
        if (!IsPanelName(panel))
        {
            Log.Error($"Cutscene panel name \"{panel}\" is not a dotted identifier; nothing is called.");
            return false;
        }

        return CutsceneManager.Scripts.CallFunction(panel + suffix, args);
    }

    /// <summary>Hides (or removes) a panel; a name that is no dotted identifier is ignored.</summary>
    public static void Close(string? panel, bool removed = false)
    {
        if (IsPanelName(panel))
        {
            PanelManager.Instance?.ClosePanel(panel!, removed);
        }
    }

    public static bool IsVisible(string? panel) => IsPanelName(panel) && PanelManager.Instance?.IsPanelVisible(panel!) == true;

    public static bool IsPanelName(string? name) => name is not null && DottedName().IsMatch(name);

    /// <summary>The name without a final file extension.</summary>
    public static string WithoutExtension(string name)
    {
        var dot = name.LastIndexOf('.');
        // A dot at index 0 starts no extension: "Talk.lua" gives "Talk", while ".lua" stays whole.
        // Whatever follows the last dot goes, so "Plot.Talk" becomes "Plot".
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>
    /// "Plot.Talk_2" passes; "2Talk", "Plot..Talk", "Plot." and an empty text do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex DottedName();
}

/// <summary>Which side of the screen a monologue or entity panel shows on.</summary>
public enum EDirection
{
    Right = 0,
    Left = 1,
}

/// <summary>Shows an entity panel entry for the actor while the action lasts.</summary>
[CutsceneItem("GUI", "Show Entity UI", CutsceneItemGenre.ActorItem)]
public class ShowEntityUIEvent : ActorTimelineAction
{
    public string UIName = string.Empty;
    public string Args = string.Empty;
    public EDirection Direction;

    /// <summary>
    /// Identifies this entry to the panel from Trigger to End; runtime state, not saved with the
    /// asset.
    /// </summary>
    [NotSerialized]
    public double handler;

    public override void Trigger(SceneObject actor)
    {
        handler = PlotPanels.NextHandle();
        // A panel already on screen gets another entry instead of being shown afresh, so
        // overlapping actions can share one panel, each under its own handle.
        var suffix = PlotPanels.IsVisible(UIName) ? ".addItem" : ".show";
        // Without Args the call has one argument fewer, so the script sees a missing parameter and
        // not an empty text.
        if (string.IsNullOrEmpty(Args))
        {
            PlotPanels.Call(UIName, suffix, handler, actor, (int)Direction);
        }
        else
        {
            PlotPanels.Call(UIName, suffix, handler, actor, (int)Direction, Args);
        }
    }

    public override void UpdateTime(SceneObject actor, float time, float deltaTime) => PlotPanels.Call(UIName, ".updateTime", handler);

    public override void End(SceneObject actor) => PlotPanels.Call(UIName, ".onCloseHandler", handler);
}

/// <summary>Shows a monologue line for the actor while the action lasts.</summary>
[CutsceneItem("GUI", "Show Monolog UI", CutsceneItemGenre.ActorItem)]
public class ShowMonologUIEvent : ActorTimelineAction
{
    public string TalkID = string.Empty;
    public EDirection Dir;
    public string uiName = "MonologPanel";

    [NotSerialized]
    public double handler;

    public override void Trigger(SceneObject actor)
    {
        handler = PlotPanels.NextHandle();
        var suffix = PlotPanels.IsVisible(uiName) ? ".addItem" : ".show";
        // TalkID comes before the direction here, while the entity panel takes its direction
        // first; the scripts receive these by position.
        PlotPanels.Call(uiName, suffix, handler, actor, TalkID, (int)Dir);
    }

    public override void UpdateTime(SceneObject actor, float time, float deltaTime) => PlotPanels.Call(uiName, ".updateTime", handler);

    public override void End(SceneObject actor) => PlotPanels.Call(uiName, ".onCloseHandler", handler);
}

[CutsceneItem("GUI", "Introduce Horizontal UI", CutsceneItemGenre.GlobalItem)]
public class ShowIntroduceHorizontalUIAction : GlobalTimelineAction
{
    public string Context = string.Empty;
    public string SubScript = string.Empty;
    public bool IsTextAnim;
    public float TextDuration = 1.5f;
    public float TextDelay = 1.5f;
    public float FadeDuration;
    public Color Color = Color.Black;
    public float From;
    public float To;

    /// <summary>
    /// The arguments go by position and not by name, so a new or moved one needs the same change in
    /// the script's show function.
    /// </summary>
    public override void Trigger() =>
        PlotPanels.Call("IntroduceHPanel", ".show", Context, SubScript, FadeDuration, Color, From, To, IsTextAnim, TextDuration, TextDelay);

    /// <summary>
    /// Removes the panel instead of hiding it, unlike the other Close calls here, which leave
    /// removed at false.
    /// </summary>
    public override void End() => PlotPanels.Close("IntroduceHPanel", removed: true);
}

/// <summary>One picture of a vertical introduction.</summary>
public sealed class TextureConfig
{
    public string RelativePath = string.Empty;
    public int Width;
    public int Height;
}

[CutsceneItem("GUI", "Introduce Vertical UI", CutsceneItemGenre.GlobalItem)]
public class ShowIntroduceVerticalUIAction : GlobalTimelineAction
{
    public TextureConfig[] ImgTexts = [];
    public float FadeDuration;
    public float From;
    public float To;

    public override void Trigger()
    {
        // Each picture travels as one text, path then width then height: "ui/a.png|640|480".
        var texts = ImgTexts.Select(static t => $"{t.RelativePath}|{t.Width}|{t.Height}").ToList();
        PlotPanels.Call("IntroduceVPanel", ".show", texts, FadeDuration, From, To);
    }

    public override void End() => PlotPanels.Close("IntroduceVPanel");
}

[CutsceneItem("GUI", "Section UI", CutsceneItemGenre.GlobalItem)]
public class ShowSectionUIAction : GlobalTimelineAction
{
    public string Section = string.Empty;
    public float FadeDuration;
    public float From;
    public float To;

    public override void Trigger() => PlotPanels.Call("SectionPanel", ".show", Section, FadeDuration, From, To);

    public override void End() => PlotPanels.Close("SectionPanel");
}

[CutsceneItem("GUI", "Texture Name", CutsceneItemGenre.GlobalItem)]
public class ShowTextureNameUIAction : GlobalTimelineAction
{
    /// <summary>
    /// Hides the namespace's EDirection inside this class, so Direction means a screen corner here;
    /// 0 is LeftTop, not Right.
    /// </summary>
    public enum EDirection
    {
        LeftTop = 0,
        RightTop = 1,
        LeftBottom = 2,
        RightBottom = 3,
    }

    public string EntityName = string.Empty;
    public string Title = string.Empty;
    public string Profession = string.Empty;
    public Vector2 Size;
    public EDirection Direction;

    public override void Trigger() => PlotPanels.Call("EntityTextureNamePanel", ".show", EntityName, Title, Profession, Size, (int)Direction);

    public override void End() => PlotPanels.Close("EntityTextureNamePanel");
}

[CutsceneItem("GUI", "Talk UI", CutsceneItemGenre.GlobalItem)]
public class ShowTalkUIAction : GlobalTimelineEvent
{
    public string TalkID = string.Empty;

    public override void Trigger() => PlotPanels.Call("PlotTalkPanel", ".show", TalkID, Cutscene);

    /// <summary>
    /// Nothing in this item closes the panel on forward play; only Reverse does.
    /// </summary>
    public override void Reverse() => PlotPanels.Close("PlotTalkPanel");
}

/// <summary>Shows a script panel; with <see cref="PauseCutscene"/> the cutscene waits until the panel plays it again.</summary>
[CutsceneItem("GUI", "Show UI", CutsceneItemGenre.GlobalItem)]
public class ShowUIEvent : GlobalTimelineEvent, IRevertable
{
    public string UIName = string.Empty;
    public string Args = string.Empty;
    public bool PauseCutscene;
    public RevertMode EditorRevertMode { get; set; }
    public RevertMode RuntimeRevertMode { get; set; }

    public override void Trigger()
    {
        var cutscene = Cutscene;
        // Pausing comes before the show call, so a panel that calls Play from within its show
        // function is not paused again afterwards.
        if (PauseCutscene)
        {
            cutscene?.Pause();
        }

        if (string.IsNullOrEmpty(Args))
        {
            PlotPanels.Call(UIName, ".show", cutscene);
        }
        else
        {
            PlotPanels.Call(UIName, ".show", cutscene, Args);
        }
    }

    public override void Reverse()
    {
        // Undoes the pause from Trigger, since the panel that would have resumed the cutscene is
        // closed next.
        if (PauseCutscene)
        {
            Cutscene?.Play();
        }

        // Trigger uses the full UIName, but the panel is closed under the name without its last
        // part: "Shop.view" is shown through "Shop.view.show" and closed as "Shop".
        PlotPanels.Close(PlotPanels.WithoutExtension(UIName));
    }

    public RevertInfo[] CacheState() => [];
}

[CutsceneItem("GUI", "Close UI", CutsceneItemGenre.GlobalItem)]
public class CloseUIEvent : GlobalTimelineEvent, IRevertable
{
    public string UIName = string.Empty;
    public RevertMode EditorRevertMode { get; set; }
    public RevertMode RuntimeRevertMode { get; set; }

    public override void Trigger() => PlotPanels.Close(UIName);

    public RevertInfo[] CacheState() => [];
}

[CutsceneItem("GUI", "Movie Curtain", CutsceneItemGenre.GlobalItem)]
public class ShowCurtainPanelEvent : GlobalTimelineEvent
{
    public override void Trigger() => PlotPanels.Call("CurtainPanel", ".show");

    public override void Reverse() => PlotPanels.Close("CurtainPanel");
}

/// <summary>Hands the end of the cutscene to the scripts and gives the scene its shadows back.</summary>
[CutsceneItem("Handler", "Finsih Cutscene", CutsceneItemGenre.GlobalItem)]
public class FinishCutsceneHandleEvent : GlobalTimelineEvent
{
    public override void Trigger()
    {
        // The cutscene object's name has to be the decimal id. With no cutscene or another name
        // the scripts are not told, but the shadows below still come back.
        if (Cutscene is { } cutscene && CutsceneManager.ParseId(cutscene.SceneObject.Name) is { } id)
        {
            CutsceneManager.Scripts.FinishCutscene(id);
        }

        CutsceneManager.Instance.SetSceneShadow(true);
    }
}

using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

/// <summary>
/// A fresh engine host with a spy script caller and panel templates built in code; the interface services
/// are put back to their defaults when it is disposed.
/// </summary>
internal sealed class UIWorld : IDisposable
{
    public const float Frame = 0.1f;

    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly IScriptCaller? _previousScripts;

    public UIWorld()
    {
        Log = new LogCapture();
        Clock = new ManualTimeSource();
        Host = EngineHost.Reset(Clock);
        _previousScripts = Vexa.Client.Core.Util.Scripts;
        Vexa.Client.Core.Util.Scripts = Scripts;
        // A fresh host starts from the product's hooks; this world has no screen-resolution service.
        Vexa.Client.Core.ScreenFit.Current = static () => null;
        UIServices.LoadPrefab = path => _templates.GetValueOrDefault(path);
        UIServices.LoadBuiltin = path => _templates.GetValueOrDefault(path);
        UIServices.HasSoundPlayer = () => true;
        UIServices.PlayUISound = name => Sounds.Add(name);
        UIServices.MainCameraBlur = on => Blur.Add(on);
        LanguageTips.Clear();
        AddTemplate(PanelManager.MaskPanelPath, MaskTemplate());
    }

    public LogCapture Log { get; }

    public ManualTimeSource Clock { get; }

    public EngineHost Host { get; }

    public SpyScripts Scripts { get; } = new();

    public List<string> Sounds { get; } = new();

    public List<bool> Blur { get; } = new();

    public PanelManager Panels => PanelManager.GetSingleton();

    public void Frames(int n = 1) => Host.RunFrames(n, Frame);

    public void AddTemplate(string path, SceneObject template) => _templates[path] = TemplateStore.Adopt(template);

    /// <summary>A panel template: a canvas root with a raycaster and, when asked, a "UITween" child with fade and slide.</summary>
    public static SceneObject PanelTemplate(string name, bool fade = false, bool slide = false, string? tag = null, float tweenTime = 0.3f)
    {
        var root = UIBuild.CanvasRoot(name, 0);
        if (tag is not null)
        {
            root.Tag = tag;
        }

        if (fade || slide)
        {
            var tween = UIBuild.Fill(root, PanelManager.TweenChildName);
            if (fade)
            {
                tween.AddComponent<CanvasGroup>();
                var f = tween.AddComponent<UITweenFade>();
                f.time = tweenTime;
            }

            if (slide)
            {
                var p = tween.AddComponent<UITweenPosition>();
                p.time = tweenTime;
            }

            UIBuild.Image(UIBuild.Child(tween, "Bg", Vector2.Zero, new Vector2(400f, 300f)), Color.White);
        }
        else
        {
            UIBuild.Image(UIBuild.Child(root, "Bg", Vector2.Zero, new Vector2(400f, 300f)), Color.White);
        }

        return root;
    }

    public static SceneObject MaskTemplate()
    {
        var root = UIBuild.CanvasRoot("MaskPanel", 0);
        UIBuild.Image(UIBuild.Fill(root, PanelManager.MaskChildName), new Color(0f, 0f, 0f, 0.5f));
        return root;
    }

    public string AddPanel(string name, WindowsType kind = WindowsType.other, bool fade = false, bool slide = false, string? tag = null, float tweenTime = 0.3f)
    {
        var path = "Prefab/Gui/test/" + name;
        AddTemplate(path, PanelTemplate(name, fade, slide, tag, tweenTime));
        return path;
    }

    /// <summary>Queues the panel and runs frames until the queue is empty and no open is in progress.</summary>
    public void Open(string path, WindowsType kind = WindowsType.other, bool needMask = false, Action<SceneObject>? maskClick = null)
    {
        Panels.CreatePanel(path, 0, kind, null, needMask, maskClick);
        Host.RunUntil(() => Panels.openUIQueue.Count == 0 && !Panels.isLoading, 200, Frame);
    }

    public int OrderOf(string name) => Panels.FindPanelData(name)?.canvas?.SortingOrder ?? -1;

    public void Dispose()
    {
        Vexa.Client.Core.Util.Scripts = _previousScripts;
        UIServices.ResetDefaults();
        LanguageTips.Clear();
        Log.Dispose();
    }
}

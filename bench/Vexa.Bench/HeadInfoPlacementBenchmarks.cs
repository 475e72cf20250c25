using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Cameras;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Bench;

/// <summary>
/// One late update of 100 name plates over monsters within the follow rig's reach (scale by distance,
/// projection, canvas ratio, flooring, the HP bar following in its own layer) against a plain loop projecting
/// the same 100 points with the same camera and writing 100 anchored positions. Goal: at most 2×, 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class HeadInfoPlacementBenchmarks
{
    private const int Count = 100;
    private readonly HeadInfo[] _plates = new HeadInfo[Count];
    private readonly Transform[] _targets = new Transform[Count];
    private readonly RectTransform[] _rects = new RectTransform[Count];
    private Camera _camera = null!;
    private Vector3 _headOffset;
    private float _step = 0.001f;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        var host = EngineHost.Reset(new ManualTimeSource());
        AppConst.AssetBundleMode = false;
        EntityBindings.RegisterComponents();
        CameraSetup.Attach();
        var cameras = CameraManager.Instance!;
        cameras.cameraFov = 40;
        cameras.cameraRotateAngle = MathEx.FromEulerDegrees(30, 0, 0);
        cameras.cameraOffsetY = 2;
        cameras.cameraDistance = 10;
        cameras.SetUpMainCamera();
        var hero = new SceneObject("Self_me").AddComponent<MainRole>();
        hero.id = "me";
        RoleManager.Instance!.mainRole = hero;
        cameras.SetCameraFollow(hero);
        _camera = cameras.mainCamera!;
        _camera.Transform.Position = new Vector3(0, 7, -11);
        _camera.Transform.LookAt(Vector3.Zero);
        _headOffset = cameras.headOffset;

        // The plates and HP bars hang on the sample's combat overlay.
        UIBindings.RegisterComponents();
        BuiltinResources.Register(SkillDamage.canvasPath, ObjectTemplate.FromJson("StaticCanvas", File.ReadAllText(OverlayFile())));
        PanelManager.GetSingleton();
        var layer = SkillDamage.Instance.HeadInfoPanel!.Transform;

        // Sized to the screen as a drawn frame sizes it, so the plates measure a real canvas ratio.
        SkillDamage.Instance.Overlay!.GetComponent<Canvas>()!.UpdateLayout();
        for (var i = 0; i < Count; i++)
        {
            var target = new SceneObject("Monster_" + i);
            target.Transform.Position = new Vector3((i % 10) - 5, 0, (i / 10) - 3);
            _targets[i] = target.Transform;

            var obj = new SceneObject("HeadInfo" + i, typeof(RectTransform));
            obj.Transform.SetParent(layer, false);
            var bar = new SceneObject("hp", typeof(RectTransform));
            bar.Transform.SetParent(obj.Transform, false);
            var plate = obj.AddComponent<HeadInfo>();
            plate.m_hpSlider = bar.AddComponent<Slider>();
            plate.target = target.Transform;
            plate.entityType = EntityBase.EntityType.EntityType_Monster;
            plate.offsetPosition = new Vector3(0, 2.2f, 0);
            plate.Reuse();
            plate.Init();
            _plates[i] = plate;
            _rects[i] = (RectTransform)obj.Transform;
        }

        host.RunFrames(3, 1f / 30f);
        foreach (var plate in _plates)
        {
            plate.RefreshPosition();
        }
    }

    private static string OverlayFile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? ".", "content", "sample", "ui", SkillDamage.canvasPath + ".json");
    }

    /// <summary>The plates' own late step, after the rig moved the camera as it does every frame.</summary>
    [Benchmark]
    public void PlacePlates()
    {
        MoveCamera();
        foreach (var plate in _plates)
        {
            plate.RefreshPosition();
        }
    }

    /// <summary>The same projections with the same camera and one anchored position each, in a plain loop.</summary>
    [Benchmark(Baseline = true)]
    public void PlainProjections()
    {
        MoveCamera();
        var half = new Vector2(Screen.Width >> 1, Screen.Height >> 1);
        for (var i = 0; i < Count; i++)
        {
            var screen = _camera.WorldToScreenPoint(_targets[i].Position + _headOffset + new Vector3(0, 2.2f, 0));
            _rects[i].AnchoredPosition = new Vector2(screen.X - half.X, screen.Y - half.Y);
        }
    }

    private void MoveCamera()
    {
        _step = -_step;
        _camera.Transform.Position += new Vector3(_step, 0, 0);
    }
}

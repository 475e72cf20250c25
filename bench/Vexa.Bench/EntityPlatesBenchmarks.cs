using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Bench;

/// <summary>
/// One frame of 200 NPC and monster title plates following their owners and 50 drops testing the main role
/// against their boxes, against the floor of a plain loop doing the same projections and box tests.
/// </summary>
[MemoryDiagnoser]
public class EntityPlatesBenchmarks
{
    private const int Plates = 200;
    private const int Drops = 50;
    private EngineHost _host = null!;
    private Camera _camera = null!;
    private RectTransform _canvas = null!;
    private readonly Transform[] _owners = new Transform[Plates];
    private readonly RectTransform[] _rects = new RectTransform[Plates];
    private readonly BoxCollider[] _boxes = new BoxCollider[Drops];
    private readonly TitlePlate[] _plates = new TitlePlate[Plates];
    private readonly ItemBase[] _items = new ItemBase[Drops];
    private Transform _hero = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        AppConst.AssetBundleMode = false;
        EntityBindings.RegisterComponents();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 7, -11);
        cam.Transform.LookAt(Vector3.Zero);
        _camera = cam.AddComponent<Camera>();
        var root = new SceneObject("NpcHeadTitleRoot", typeof(RectTransform));
        root.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        _canvas = (RectTransform)root.Transform;

        // The main role stands in front of the plates, clear of the drops; its rig places the camera and gives
        // the plates their scale by distance, as in a stage.
        var hero = new SceneObject("Self").AddComponent<MainRole>();
        hero.id = "me";
        hero.Transform.Position = new Vector3(0, 0, -12);
        RoleManager.Instance!.mainRole = hero;
        _hero = hero.Transform;
        CameraSetup.Attach();
        var cameras = CameraManager.Instance!;
        cameras.cameraFov = 40;
        cameras.cameraRotateAngle = MathEx.FromEulerDegrees(30, 0, 0);
        cameras.cameraOffsetY = 2;
        cameras.cameraDistance = 10;
        cameras.SetUpMainCamera();
        cameras.SetCameraFollow(hero);

        for (var i = 0; i < Plates; i++)
        {
            var owner = new SceneObject("Npc_" + i);
            owner.Transform.Position = new Vector3((i % 20) - 10, 0, (i / 20) - 5);
            _owners[i] = owner.Transform;
            var obj = new SceneObject("plate" + i, typeof(RectTransform));
            obj.Transform.SetParent(root.Transform, false);
            var plate = i % 2 == 0 ? (TitlePlate)obj.AddComponent<MonsterHeadTitle>() : obj.AddComponent<NpcHeadTitle>();
            plate.SetOwerRT(owner.Transform);
            plate.SetYOff(new Vector3(0, 2, 0));
            _rects[i] = (RectTransform)obj.Transform;
            _plates[i] = plate;
        }

        for (var i = 0; i < Drops; i++)
        {
            var obj = new SceneObject("Item_" + i);
            obj.Transform.Position = new Vector3((i % 10) - 5, 0, (i / 10) - 2);
            var box = obj.AddComponent<BoxCollider>();
            box.size = new Vector3(1.2f, 2, 1.2f);
            var item = obj.AddComponent<ItemBase>();
            item.boxCollider = box;
            item.canPick = true;
            _boxes[i] = box;
            _items[i] = item;
        }

        _host.RunFrames(3, 1f / 30f);
    }

    /// <summary>The frame's work of the kinds: every plate's late placement and every drop's pick-up test.</summary>
    [Benchmark]
    public void PlatesAndDropsFrame()
    {
        foreach (var plate in _plates)
        {
            plate.UpdatePosition();
        }

        foreach (var item in _items)
        {
            item.PickUpStep();
        }
    }

    /// <summary>The same projections into the canvas and the same box tests, done in a plain loop.</summary>
    [Benchmark(Baseline = true)]
    public int PlainProjectionsAndBoxTests()
    {
        var hits = 0;
        for (var i = 0; i < Plates; i++)
        {
            var screen = _camera.WorldToScreenPoint(_owners[i].Position + new Vector3(0, 2, 0));
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_canvas, new Vector2(screen.X, screen.Y), null, out var local);
            _rects[i].AnchoredPosition = local;
        }

        var hero = _hero.Position;
        for (var i = 0; i < Drops; i++)
        {
            hits += _boxes[i].bounds.Contains(hero) ? 1 : 0;
        }

        return hits;
    }
}

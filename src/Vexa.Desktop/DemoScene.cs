/*
 * Builds a demo scene in code: a camera, a turning cube over a floor, and a canvas with a title, a
 * button and a moving bar. Build creates the 3D objects and the event system, then hands over to
 * BuildCanvas, which places its elements through Child. Afterwards the scene runs on its own:
 * Spinner animates the cube and the bar each Update, and the button's listener rewrites the title.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Desktop;

/// <summary>A small scene shown until the client's boot sequence takes over: a spinning textured cube and a UI text with a button.</summary>
internal static class DemoScene
{
    public const string Greeting = "Vexa — Xin chào 你好 안녕";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = new Color(0.12f, 0.16f, 0.24f);
        // Position comes before LookAt, since the viewing direction is worked out from where the
        // camera stands.
        cameraObject.Transform.Position = new Vector3(0f, 1.6f, -4f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.3f, 0f));

        var checker = Texture2D.Checker(256, 8, new Color32(240, 200, 60), new Color32(40, 90, 200));
        // Point filtering keeps the edges between the checker squares hard instead of blending
        // them.
        checker.FilterMode = FilterMode.Point;
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        // Cube and floor both use unlit materials, so the scene needs no light.
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = checker };
        cube.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        cube.Transform.Position = new Vector3(0f, 0.4f, 0f);
        cube.AddComponent<Spinner>();

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = new Color(0.3f, 0.34f, 0.3f) };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        BuildCanvas();
    }

    private static void BuildCanvas()
    {
        var canvasObject = new SceneObject("DemoCanvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();

        // Anchored across the full top edge: width 0 adds nothing to the stretch, and with a
        // centred pivot, a centre at -60 and a height of 120 cover the top 120 units.
        var banner = Child(canvasObject, "Banner", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -60f), new Vector2(0f, 120f));
        banner.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);

        // Anchors from zero to one with zero offset and size make a child fill its parent; the
        // label and the bar's fill do the same.
        var title = Child(banner, "Title", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        title.Value = Greeting;
        title.FontSize = 48;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.RaycastTarget = false;

        var buttonObject = Child(canvasObject, "Button", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(320f, 72f));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Color = new Color(0.2f, 0.55f, 0.3f);
        var button = buttonObject.AddComponent<Button>();
        var label = Child(buttonObject, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        label.Value = "Bấm vào đây · 点击";
        label.FontSize = 30;
        label.Alignment = TextAnchor.MiddleCenter;
        // The label covers the button, so it steps out of raycasts and leaves pointer hits to the
        // button's image.
        label.RaycastTarget = false;

        // With centred pivots the bar spans heights 29 to 43 and the button 74 to 146, so they do
        // not overlap.
        var bar = Child(canvasObject, "Bar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(600f, 14f));
        bar.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.2f);
        var fill = Child(bar, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        fill.Color = new Color(0.95f, 0.75f, 0.2f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // Giving this Spinner a fill makes it sweep the image; the bar itself does not turn.
        bar.AddComponent<Spinner>().Fill = fill;

        // The listener captures this local, so the count outlives the method and belongs to this
        // one canvas.
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            title.Value = $"<color=#FFD24AFF>Đã bấm {clicks}</color> — 谢谢 <b>감사합니다</b>";
        });
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.CreateChild(parent, name, anchorMin, anchorMax, position, size);

    /// <summary>Turns the object slowly, or sweeps a fill image back and forth.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Selects the mode: null turns the object, an image is swept instead. It is read on each
        /// Update, so setting it after AddComponent works.
        /// </summary>
        public Image? Fill { get; set; }

        protected override void Update()
        {
            if (Fill is { } fill)
            {
                // Maps the sine from -1..1 to a fill of 0..1. The factor 0.8 gives a full sweep
                // about every 7.9 s (2π / 0.8), starting from 0.5 at time zero.
                fill.FillAmount = 0.5f + (0.5f * MathF.Sin(Time.Now * 0.8f));
                return;
            }

            // Scaling by the frame time keeps the speed independent of frame rate: a 0.02 s frame
            // turns by 0.6 here and 0.24 below. This turn is about the world's vertical axis, the
            // next about the object's own x axis, which together make it tumble.
            Transform.Rotate(new Vector3(0f, 30f * Time.DeltaTime, 0f), worldSpace: true);
            Transform.Rotate(new Vector3(12f * Time.DeltaTime, 0f, 0f));
        }
    }
}

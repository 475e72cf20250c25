using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// The window: draws each frame's camera passes and canvas passes with Raylib, reads input and saves
/// screenshots. The engine's left-handed, Z-forward world is mirrored into Raylib's right-handed one in
/// <see cref="ToRaylib"/> only.
/// </summary>
public sealed partial class RaylibBackend : IRenderBackend, IDisposable
{
    private readonly RaylibResources _resources = new();
    private string? _screenshotPath;
    private bool _open;
    private bool _hadFocus;
    private bool _drawing;
    private int _targetFps = -1;
    private List<DebugLine>? _lines;

    private RaylibBackend()
    {
    }

    public RaylibInput Input { get; } = new();

    public bool ShowsWindow => _open;

    public int ScreenWidth => _renderWidth > 0 ? _renderWidth : _open ? Rl.GetScreenWidth() : 1280;

    public int ScreenHeight => _renderHeight > 0 ? _renderHeight : _open ? Rl.GetScreenHeight() : 720;

    /// <summary>
    /// Whether the window is in the background: minimised, or without the focus it once had. A window that never
    /// got the focus (as under a bare X server) counts as in front.
    /// </summary>
    public bool InBackground
    {
        get
        {
            if (!_open)
            {
                return false;
            }

            var focused = Rl.IsWindowFocused();
            _hadFocus |= focused;
            return Rl.IsWindowMinimized() || (_hadFocus && !focused);
        }
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool ShouldClose => _open && Rl.WindowShouldClose();

    /// <summary>Opens a resizable window; Escape does not close it (it is the game's back key).</summary>
    public static RaylibBackend Open(int width, int height, string title, int targetFps = 60)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, title);
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Rl.SetTargetFPS(targetFps);
        var backend = new RaylibBackend { _open = Rl.IsWindowReady() };
        if (!backend._open)
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        Font.MetricsFactory = static font => font.Data is { Length: > 0 } data ? TryMakeFont(font, data) : null;
        Clipboard.Backend = new RaylibClipboard();
        return backend;
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void CaptureNextFrame(string path) => _screenshotPath = path;

    public void Render(RenderFrame frame)
    {
        if (!_open)
        {
            return;
        }

        if (_drawing)
        {
            // The last frame was never presented: show it before starting the next.
            Present(null);
        }

        _resources.Sweep();
        _resources.ApplyQuality();
        if (!Uncapped && QualitySettings.TargetFrameRate != _targetFps)
        {
            _targetFps = QualitySettings.TargetFrameRate;
            Rl.SetTargetFPS(_targetFps);
        }

        Rl.BeginDrawing();
        _drawing = true;
        Rl.ClearBackground(Raylib_cs.Color.Black);
        BeginScene(NeedsFrameTarget(frame));
        _lines = frame.Lines;
        try
        {
            DrawCamerasWithCanvases(frame);
        }
        finally
        {
            // Requests are for this frame only, drawn or not.
            EndOnDemand();
            _lines = null;
        }
    }

    /// <summary>Draws the GUI over the scene, takes a pending screenshot and shows the frame.</summary>
    public void Present(Gui.GuiDrawList? gui)
    {
        if (!_open || !_drawing)
        {
            return;
        }

        if (gui is { Count: > 0 })
        {
            DrawGui(gui);
        }

        var throughTarget = _inScene;
        EndScene();
        if (_grabs.Count > 0)
        {
            FillGrabs(throughTarget);
        }

        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            SaveScreenshot(path);
        }

        Rl.EndDrawing();
        _drawing = false;
        if (_record is not null)
        {
            Recorded = _record;
            _record = null;
            DrawList.Current = null;
        }
    }

    private static void SaveScreenshot(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Rl.ExportImage(image, full))
            {
                Log.Error($"Screenshot could not be written to {full}");
            }
            else
            {
                Log.Info($"Screenshot saved to {full}");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static RaylibFont? TryMakeFont(Font font, byte[] data)
    {
        try
        {
            return new RaylibFont(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            Log.Error($"Font '{font.Name}' is damaged: {ex.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _shaders.Dispose();
        UnloadPrograms();
        UnloadSceneTarget();
        UnloadUiShaders();
        Clipboard.Backend = new MemoryClipboard();
        _resources.Dispose();
        Font.MetricsFactory = null;
        Rl.CloseWindow();
        _open = false;
    }
}

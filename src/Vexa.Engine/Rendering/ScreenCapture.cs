using Vexa.Engine.IO;

namespace Vexa.Engine.Rendering;

/// <summary>A backend that can hand over the pixels of a frame it shows: every camera, the canvases and the GUI.</summary>
public interface IScreenGrab
{
    /// <summary>Fills <paramref name="grab"/> from the next frame the backend presents.</summary>
    void RequestScreenGrab(ScreenGrab grab);
}

/// <summary>One request for the pixels of a shown frame; done once the backend has filled it.</summary>
public sealed class ScreenGrab
{
    internal ScreenGrab(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels, row by row from the top, once done.</summary>
    public Color32[]? Pixels { get; private set; }

    public bool IsDone => Pixels is not null;

    /// <summary>Called by the backend with the shown frame's pixels, row by row from the top.</summary>
    public void Complete(int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width < 1 || height < 1 || pixels.Length < width * height)
        {
            throw new ArgumentException($"a {width}x{height} grab needs {width * height} pixels, got {pixels.Length}");
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>
    /// A new texture the caller owns: the grabbed colours without alpha (the screen has none), or, when no
    /// backend filled it, a transparent picture of the screen's size.
    /// </summary>
    public Texture2D ToTexture() => CameraCapture.OpaqueTexture(Width, Height, Pixels, "ScreenCapture");
}

/// <summary>Grabs of the whole screen as the player sees it, taken when the frame is shown.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Asks for the frame now being built; it is filled when the frame is shown (before the end-of-frame
    /// waits). A backend without a window leaves it empty.
    /// </summary>
    public static ScreenGrab Begin()
    {
        var grab = new ScreenGrab(Screen.Width, Screen.Height);
        if (RenderSystem.Current.Backend is IScreenGrab backend)
        {
            backend.RequestScreenGrab(grab);
        }

        return grab;
    }

    /// <summary>Writes the frame now being built as a PNG file at <paramref name="path"/> once it has been shown.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Saver.Current.Add(Begin(), path);
    }

    // Writes the grabs asked for before a frame was shown at that frame's end.
    private sealed class Saver : IFrameHandler
    {
        private readonly List<(ScreenGrab Grab, string Path)> _asked = new();
        private readonly List<(ScreenGrab Grab, string Path)> _shown = new();

        private Saver(EngineHost host)
        {
            // The renderer's handler comes first, so its frame is shown when this one runs.
            _ = RenderSystem.Current;
            host.AddPhaseHandler(FramePhase.AfterGui, this);
            host.AddPhaseHandler(FramePhase.EndOfFrame, this);
        }

        public static Saver Current => EngineHost.Current.GetService(static h => new Saver(h));

        public void Add(ScreenGrab grab, string path) => _asked.Add((grab, path));

        public void RunPhase(FramePhase phase)
        {
            if (phase == FramePhase.AfterGui)
            {
                _shown.AddRange(_asked);
                _asked.Clear();
                return;
            }

            foreach (var (grab, path) in _shown)
            {
                var texture = grab.ToTexture();
                try
                {
                    AtomicFile.WriteAllBytes(path, texture.EncodeToPNG());
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
                }
                finally
                {
                    EngineObject.Destroy(texture);
                }
            }

            _shown.Clear();
        }
    }
}

using System.Collections;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.IO;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The scripts' screenshots: renders a camera off screen or grabs the screen, stamps the logo, writes PNG files
/// under the data folder (screenshots in "Photo/"), reads them back and deletes them; the folder goes when it ends.
/// </summary>
public class CameraCapture : Behaviour
{
    public enum CaptureSize
    {
        CameraSize = 0,
        ScreenResolution = 1,
        FixedSize = 2,
    }

    public delegate void OnCaptured(Texture2D? texture);

    public const string LogoPath = "Other/vietnam";

    /// <summary>Largest picture file <see cref="LoadImage"/> reads.</summary>
    public const long MaxImageBytes = 32L * 1024 * 1024;

    public Camera? targetCamera { get; set; }

    public CaptureSize captureSize { get; set; }

    public Vector2 pixelSize { get; set; }

    public Texture2D? logo { get; private set; }

    private static readonly HostLocal<Func<string>> DataFolderForHost = new(static () => static () => Util.DataPath);

    /// <summary>The data folder the files go under; the product's data path unless a test points elsewhere.</summary>
    public static Func<string> DataFolder
    {
        get => DataFolderForHost.Value;
        set => DataFolderForHost.Value = value;
    }

    /// <summary>The screenshot path of a capture at <paramref name="time"/>: "{data}Photo/yyyyMMddHHmmss.png".</summary>
    public static string PhotoPath(DateTime time) => string.Format("{0}Photo/{1:yyyyMMddHHmmss}.png", DataFolder(), time);

    protected override void Awake() => logo = LoadLogo();

    /// <summary>The built-in watermark, or a small generated one.</summary>
    public static Texture2D LoadLogo()
    {
        if (BuiltinResources.ReadBytes(LogoPath, string.Empty, ".png") is { } bytes && Texture2D.FromEncoded(bytes, LogoPath) is { } builtin)
        {
            return builtin;
        }

        var t = new Texture2D(64, 32) { Name = LogoPath };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var edge = x < 2 || y < 2 || x > 61 || y > 29;
                t.SetPixel(x, y, edge ? new Color32(255, 255, 255, 200) : new Color32(64, 255, 64, ((x + y) & 8) != 0 ? (byte)120 : (byte)0));
            }
        }

        t.Apply();
        return t;
    }

    protected override void OnDestroy()
    {
        logo = null;
        var folder = DataFolder() + "Photo";
        if (Directory.Exists(folder))
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException ex)
            {
                Log.Error("CameraCapture: Photo folder not removed: " + ex.Message);
            }
        }
    }

    /// <summary>Renders the target camera at the chosen size and saves it as a screenshot named by the time.</summary>
    public void SaveCapture()
    {
        var camera = targetCamera ?? Camera.Main;
        var (w, h) = captureSize switch
        {
            CaptureSize.CameraSize => (camera?.PixelWidth ?? Screen.Width, camera?.PixelHeight ?? Screen.Height),
            CaptureSize.ScreenResolution => (Screen.Width, Screen.Height),
            _ => ((int)pixelSize.X, (int)pixelSize.Y),
        };
        SaveTexture(PhotoPath(DateTime.Now), Capture(camera, w, h));
    }

    public Texture2D? Capture(Camera? camera) => Capture(camera, Screen.Width, Screen.Height);

    /// <summary>An off-screen render of the camera, 1 to 8192 pixels a side; the caller owns the texture.</summary>
    public Texture2D? Capture(Camera? camera, int width, int height)
    {
        if (width < 1 || height < 1 || width > CameraCaptureSizes.Max || height > CameraCaptureSizes.Max)
        {
            Log.Warning($"CameraCapture: a {width}x{height} capture is out of range; clamped to 1..{CameraCaptureSizes.Max}");
        }

        var texture = Vexa.Engine.Rendering.CameraCapture.CaptureSized(camera, width, height);
        if (texture is not null)
        {
            // Off-screen captures sample point by point.
            texture.FilterMode = FilterMode.Point;
        }

        return texture;
    }

    /// <summary>Writes the texture as PNG through a temporary file; paths outside the data folder are refused.</summary>
    public void SaveTexture(string? path, Texture2D? texture)
    {
        if (texture is null)
        {
            Log.Error("CameraCapture: nothing to save at " + path);
            return;
        }

        if (Resolve(path, "SaveTexture") is not { } full)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, texture.EncodeToPNG());
        Log.Info("已保存截图到:" + path);
        Log.Info(File.Exists(full) ? "True" : "False");
    }

    /// <summary>Blends the watermark into the background's bottom-right area; returns the background.</summary>
    public Texture2D? AddWatermark(Texture2D? background, Texture2D? watermark, int foffsetX, int offsetY)
    {
        if (background is null || watermark is null)
        {
            return background;
        }

        var x0 = background.Width - watermark.Width - foffsetX;

        // Pixel rows count from the top in storage and from the bottom here.
        for (var v = 0; v < watermark.Height; v++)
        {
            var by = offsetY + v;
            if (by < 0 || by >= background.Height)
            {
                continue;
            }

            for (var u = 0; u < watermark.Width; u++)
            {
                var bx = x0 + u;
                if (bx < 0 || bx >= background.Width)
                {
                    continue;
                }

                var w = watermark.GetPixel(u, watermark.Height - 1 - v);
                var b = background.GetPixel(bx, background.Height - 1 - by);
                var a = Math.Clamp(w.A / 255f, 0f, 1f);
                background.SetPixel(bx, background.Height - 1 - by, new Color32(
                    Blend(b.R, w.R, a), Blend(b.G, w.G, a), Blend(b.B, w.B, a), Blend(b.A, w.A, a)));
            }
        }

        background.Apply();
        return background;
    }

    private static byte Blend(byte from, byte to, float a) => (byte)Math.Clamp(MathF.Round(from + ((to - from) * a)), 0f, 255f);

    public void UnionLogoAndSave(string? path, Texture2D? backgound)
    {
        if (Resolve(path, "UnionLogoAndSave") is not { } full)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SaveTexture(path, AddWatermark(backgound, logo, 0, 0));
    }

    /// <summary>
    /// Grabs the whole screen as the player sees it (every camera, the interface) at the end of this frame and
    /// hands it to <paramref name="finishedEvent"/>; without a window the picture is transparent.
    /// </summary>
    public void CaptureScreenshot(OnCaptured? finishedEvent) => StartRoutine(Grab(finishedEvent));

    private IEnumerator Grab(OnCaptured? finishedEvent)
    {
        var grab = ScreenCapture.Begin();
        yield return Vexa.Client.Utilities.Yielders.EndOfFrame;
        finishedEvent?.Invoke(grab.ToTexture());
    }

    /// <summary>A texture decoded from the file; nil (logged) for a file too large or not an image.</summary>
    public Texture2D? LoadImage(string? fileName)
    {
        if (Resolve(fileName, "LoadImage") is not { } full)
        {
            return null;
        }

        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new FileNotFoundException("LoadImage: no file " + fileName);
        }

        if (info.Length > MaxImageBytes)
        {
            Log.Error($"LoadImage: {fileName} is {info.Length} bytes, over {MaxImageBytes}");
            return null;
        }

        var texture = Texture2D.FromEncoded(File.ReadAllBytes(full), Path.GetFileName(full));
        if (texture is null)
        {
            Log.Error("LoadImage: " + fileName + " is not a picture");
        }

        return texture;
    }

    public void DelectImage(string? fileName)
    {
        if (Resolve(fileName, "DelectImage") is { } full && File.Exists(full))
        {
            File.Delete(full);
        }
    }

    /// <summary>The full path under the data folder, or null (logged) for a path that leaves it.</summary>
    public static string? Resolve(string? path, string caller)
    {
        var root = Path.GetFullPath(DataFolder());
        if (string.IsNullOrEmpty(path))
        {
            Log.Error(caller + ": no path");
            return null;
        }

        if (Path.IsPathRooted(path))
        {
            var full = Path.GetFullPath(path);
            var rel = Path.GetRelativePath(root, full);
            if (rel == "." || rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
            {
                Log.Error(caller + ": refused " + path + " (outside the data folder)");
                return null;
            }

            path = rel;
        }

        if (!SafePath.TryCombine(root, path, out var combined, out var reason))
        {
            Log.Error(caller + ": refused " + path + " (" + reason + ")");
            return null;
        }

        return combined;
    }
}

/// <summary>The capture size limits.</summary>
public static class CameraCaptureSizes
{
    public const int Max = Vexa.Engine.Rendering.CameraCapture.MaxCaptureSize;
}

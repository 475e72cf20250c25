/*
 * Checks how ExternalTextureReader finds and loads the loading picture, the start background and
 * the logo from files on disk. Each test gets a temporary root with two places to look, the data
 * folder and the packaged StreamingAssets folder, and writes small images whose width tells which
 * file was loaded. The paths, the bundle mode and the picture chooser are static, so the
 * constructor sets them up and Dispose restores them. The background and logo tests also run
 * engine frames, because those results arrive later than the call.
 */
using StbImageWriteSharp;
using Vexa.Client.Core;
using CoreUtil = Vexa.Client.Core.Util;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.World;

public sealed class LoadingPictureTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Saved by the field initializer, which runs before the constructor body turns bundle mode on.
    /// </summary>
    private readonly bool _bundleMode = AppConst.AssetBundleMode;
    private readonly string _root = TestPaths.NewTempFolder();
    private readonly Func<int, int> _pick = ExternalTextureReader.PickIndex;

    public LoadingPictureTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        AppConst.AssetBundleMode = true;
        AppPaths.PersistentDataPath = Path.Combine(_root, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(_root, "StreamingAssets", "Android");
    }

    /// <summary>
    /// Computed on each read, because CoreUtil.DataPath is settled only once the constructor has
    /// set the mode and paths.
    /// </summary>
    private string DataLoading => Path.Combine(CoreUtil.DataPath, "loading");

    private string PackagedLoading => Path.Combine(_root, "StreamingAssets", "Android", "loading");

    public void Dispose()
    {
        ExternalTextureReader.PickIndex = _pick;
        AppConst.AssetBundleMode = _bundleMode;
        _log.Dispose();
        EngineHost.Reset();
        AppPaths.Reset();
    }

    /// <summary>
    /// In the first row only two names pass: Loading_2.jpg and bg.jpg lack lower-case "loading",
    /// loading_3.png has the wrong extension and sub/loading_4.jpg lies one level down.
    /// myloadingpic.jpg shows that the word may stand anywhere in the name. The last row writes
    /// nothing, so an empty result is expected without an exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "loading_1.jpg", "Loading_2.jpg", "bg.jpg", "loading_3.png", "sub/loading_4.jpg", "myloadingpic.jpg" }, new[] { "loading_1.jpg", "myloadingpic.jpg" })]
    [InlineData(new[] { "LOADING.jpg", "Loading.jpg" }, new string[0])]
    [InlineData(new string[0], new string[0])]
    public void Only_jpg_files_directly_in_the_folder_named_with_lower_case_loading_count(string[] files, string[] expected)
    {
        foreach (var file in files)
        {
            Write(Path.Combine(DataLoading, file), 1, 1, 1);
        }

        var found = ExternalTextureReader.PicturesIn(DataLoading).Select(Path.GetFileName);
        Assert.Equal(expected, found);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 20)]
    public void The_data_folder_copies_win_and_the_packaged_ones_stand_in_without_them(bool dataCopies, int expectedWidth)
    {
        if (dataCopies)
        {
            Write(Path.Combine(DataLoading, "loading_data.jpg"), 10, 4, 200);
        }

        // The packaged copy is written in both rows, so width 10 proves that the data folder takes
        // precedence and not merely that it was the only source.
        Write(Path.Combine(PackagedLoading, "loading_packaged.jpg"), 20, 4, 50);
        var image = NewImage();
        ExternalTextureReader.Instance!.LoadLoadingTexture(image);
        Assert.Equal(expectedWidth, image.Texture!.Width);
    }

    [Fact]
    public void The_picture_is_chosen_among_all_and_read_anew_each_time()
    {
        Write(Path.Combine(DataLoading, "loading_a.jpg"), 3, 1, 1);
        Write(Path.Combine(DataLoading, "loading_b.jpg"), 5, 1, 1);
        var counts = new List<int>();
        // The chooser receives the number of candidates and returns a zero-based index. Returning
        // 1 out of 2 picks loading_b.jpg, which is 5 wide, and makes the random choice repeatable.
        ExternalTextureReader.PickIndex = n =>
        {
            counts.Add(n);
            return 1;
        };
        var image = NewImage();
        var reader = ExternalTextureReader.Instance!;
        reader.LoadLoadingTexture(image);
        var first = image.Texture;
        reader.LoadLoadingTexture(image);

        Assert.Equal([2, 2], counts);
        Assert.Equal(5, image.Texture!.Width);
        // A new texture object for the same file shows that the second call decoded it again and
        // did not reuse the first.
        Assert.NotSame(first, image.Texture);
    }

    [Fact]
    public void An_absent_image_logs_image_is_null()
    {
        ExternalTextureReader.Instance!.LoadLoadingTexture(null);
        Assert.True(_log.Has(LogLevel.Error, "image is null!"));
    }

    [Fact]
    public void With_no_picture_each_call_logs_and_scans_again_until_one_exists()
    {
        var image = NewImage();
        // A recognisable texture is put in place first, to show that a failed load leaves the
        // image as it was.
        var keep = new Texture2D(1, 1);
        image.Texture = keep;
        var reader = ExternalTextureReader.Instance!;
        reader.LoadLoadingTexture(image);
        reader.LoadLoadingTexture(image);
        // Two calls give two errors: a failed search is neither remembered nor reported only once.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("LoadLoadingTexture", StringComparison.Ordinal)));
        Assert.Same(keep, image.Texture);

        // Same reader, no reset: the file is found just because each call scans the folder again.
        Write(Path.Combine(DataLoading, "loading_late.jpg"), 7, 1, 1);
        reader.LoadLoadingTexture(image);
        Assert.Equal(7, image.Texture!.Width);
    }

    /// <summary>
    /// Width 8 marks the data copy and 16 the packaged one; 0 stands for a null texture when
    /// neither file exists.
    /// </summary>
    [Theory]
    [InlineData(true, true, 8)]
    [InlineData(false, true, 16)]
    [InlineData(false, false, 0)]
    public void The_start_background_comes_from_the_data_folder_else_the_packaged_copy(bool data, bool packaged, int width)
    {
        if (data)
        {
            Write(Path.Combine(CoreUtil.DataPath, "loading", "bg.jpg"), 8, 2, 1);
        }

        if (packaged)
        {
            Write(Path.Combine(PackagedLoading, "bg.jpg"), 16, 2, 1);
        }

        var reader = ExternalTextureReader.Instance!;
        Assert.Equal(width, reader.bgTexture?.Width ?? 0);
    }

    [Fact]
    public void SetStartBg_fills_the_image_once_the_background_exists()
    {
        var image = NewImage();
        var reader = ExternalTextureReader.Instance!;
        // Called while no background exists. The request stays pending over the frames and fills
        // the image after the file appears, with no second call.
        reader.SetStartBg(image);
        EngineHost.Current.RunFrames(2);
        Assert.Null(image.Texture);

        Write(Path.Combine(CoreUtil.DataPath, "loading", "bg.jpg"), 6, 2, 1);
        EngineHost.Current.RunFrames(2);
        Assert.Equal(6, image.Texture!.Width);
    }

    [Fact]
    public void The_logo_arrives_after_its_fetch_and_Clear_stops_a_running_fetch()
    {
        Write(Path.Combine(CoreUtil.DataPath, "loading", "logo.png"), 4, 4, 1);
        var reader = ExternalTextureReader.Instance!;
        // Reading the property is what starts the fetch, so the first read gives null even though
        // the file is there.
        Assert.Null(reader.logoSprite);
        // Two frames are enough for a fetch to finish, as the later part shows, so null after them
        // means that Clear ended this one.
        reader.Clear();
        EngineHost.Current.RunFrames(2);
        // This read does double duty: it checks for null and starts the second fetch, which
        // completes in the next two frames.
        Assert.Null(reader.logoSprite);
        EngineHost.Current.RunFrames(2);
        var sprite = reader.logoSprite;
        Assert.NotNull(sprite);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite!.Pivot);
        Assert.Equal(4, sprite.Rect.Width);
    }

    private static RawImage NewImage()
    {
        var go = new SceneObject("Picture", typeof(RectTransform));
        return go.AddComponent<RawImage>();
    }

    /// <summary>
    /// The bytes are PNG whatever the extension, so a ".jpg" written here tests selection by name
    /// while the decoder has to go by content. Four bytes per pixel all get the same shade, alpha
    /// included.
    /// </summary>
    private static void Write(string path, int width, int height, byte shade)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var pixels = Enumerable.Repeat(shade, width * height * 4).ToArray();
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }
}

using StbImageSharp;

namespace Vexa.EndToEnd.Tests.Desktop;

public sealed class DesktopRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-e2e-").FullName;

    [Fact]
    public void HeadlessRunOfThreeHundredFramesExitsCleanly()
    {
        var (code, output) = DesktopProgram.Run(
            new[] { "--headless", "--frames", "300", "--data-root", Path.Combine(_dir, "data") },
            underXvfb: false,
            TimeSpan.FromSeconds(90));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[error]", output);
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--screenshot")]
    public void BadArgumentsExitWithUsage(params string[] arguments)
    {
        var (code, output) = DesktopProgram.Run(arguments, underXvfb: false, TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void WindowRunSavesAFullSizeScreenshotThatIsNotBlank()
    {
        Assert.True(DesktopProgram.HasXvfb(), "xvfb-run is needed for the window test (apt-get install xvfb xauth libgl1-mesa-dri)");
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = DesktopProgram.Run(
            new[] { "--frames", "30", "--screenshot", shot, "--data-root", Path.Combine(_dir, "data") },
            underXvfb: true,
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written: " + output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);

        // Count colours on a coarse grid, in 32 levels per channel so anti-aliasing does not inflate it.
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var i = ((y * image.Width) + x) * 3;
                colours.Add(((image.Data[i] >> 3) << 10) | ((image.Data[i + 1] >> 3) << 5) | (image.Data[i + 2] >> 3));
            }
        }

        Assert.True(colours.Count >= 8, $"screenshot looks blank: {colours.Count} distinct colours");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Runs the built desktop program and the run.sh start script as real child processes and judges
 * them by exit code and printed text. The program is started through DesktopProgram, the script
 * through RunScriptIn, which has its own shorter time limit. In these tests 0 means a good run or
 * help, 2 a bad command line, and 1 a start script that finds its folder or port in use. Files a
 * test writes go under a temporary folder that Dispose removes.
 */
using StbImageSharp;

namespace Vexa.EndToEnd.Tests.Desktop;

public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-e2e-").FullName;

    [Fact]
    public void HeadlessRunOfThreeHundredFramesExitsCleanly()
    {
        var (code, output) = DesktopProgram.Run(
            new[] { "--headless", "--frames", "300", "--data-root", Path.Combine(_dir, "data") },
            underXvfb: false,
            TimeSpan.FromSeconds(90));
        // The captured output is passed as the failure message, since it is the only trace of what
        // the child process did.
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[error]", output);
    }

    /// <summary>
    /// The cases are a value that is not a number, a frame count of zero, an unknown switch, and a
    /// switch whose value is missing.
    /// </summary>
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

    /// <summary>
    /// Reads the switch names from the table in the source tree, so a switch added there is
    /// expected in the help texts without touching the tests. Blank lines and lines starting with #
    /// are skipped, and the name is the text before the first tab.
    /// </summary>
    private static IReadOnlyList<string> SwitchNames() =>
        File.ReadAllLines(Path.Combine(DesktopProgram.RepoRoot(), "src", "Vexa.Desktop", "switches.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t')[0])
            .ToList();

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsEverySwitchAndStartsNothing(string help)
    {
        var (code, output) = DesktopProgram.Run(new[] { help }, underXvfb: false, TimeSpan.FromSeconds(60));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Vexa client starting", output, StringComparison.Ordinal);
        // The two leading spaces tie the match to an indented help entry, so a name mentioned
        // after a single space in running text does not count.
        Assert.All(SwitchNames(), name => Assert.Contains("  " + name, output, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the script in the real checkout, so it suits only arguments that make the script stop
    /// before it builds or starts anything.
    /// </summary>
    private static (int Code, string Output) RunScript(params string[] arguments) => RunScriptIn(DesktopProgram.RepoRoot(), arguments);

    /// <summary>The start script and the switch table alone in a folder of their own, so its out/ is the test's.</summary>
    private string ScriptCopy()
    {
        var root = Path.Combine(_dir, "checkout");
        Directory.CreateDirectory(Path.Combine(root, "src", "Vexa.Desktop"));
        File.Copy(Path.Combine(DesktopProgram.RepoRoot(), "run.sh"), Path.Combine(root, "run.sh"));
        File.Copy(Path.Combine(DesktopProgram.RepoRoot(), "src", "Vexa.Desktop", "switches.txt"), Path.Combine(root, "src", "Vexa.Desktop", "switches.txt"));
        return root;
    }

    [Fact]
    public void TheStartScriptRefusesToShareItsOutputFolderWithAnotherRun()
    {
        var root = ScriptCopy();
        Directory.CreateDirectory(Path.Combine(root, "out"));
        // The refusal message is expected to name this process id, so the test can tell that the
        // number comes from the file.
        File.WriteAllText(Path.Combine(root, "out", "run.pid"), "4242");
        // On Unix .NET turns FileShare.None into an advisory lock on the file, which is how
        // another process can find it held. The stream must stay open until the script has ended,
        // so it lives to the end of the method.
        using var held = new FileStream(Path.Combine(root, "out", "run.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var (code, output) = RunScriptIn(root, "--headless", "--frames", "30");

        Assert.True(code == 1, output);
        Assert.Contains("run.sh: another run (pid 4242) is using " + root + "/out", output, StringComparison.Ordinal);
        Assert.Contains("unshare -n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStartScriptNamesATakenDevServerPortAndTheWayToRunBesideIt()
    {
        System.Net.Sockets.TcpListener? listener = null;
        try
        {
            listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 18080);
            listener.Start();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // Something else holds the port already, which the script must report all the same.
            listener = null;
        }

        try
        {
            // A fresh copy has no out folder and no lock, so exit code 1 can only come from the
            // port check that the message names.
            var (code, output) = RunScriptIn(ScriptCopy(), "--headless", "--frames", "30");
            Assert.True(code == 1, output);
            Assert.Contains("run.sh: port 18080 on 127.0.0.1 is taken", output, StringComparison.Ordinal);
            Assert.Contains("unshare -n", output, StringComparison.Ordinal);
        }
        finally
        {
            listener?.Stop();
        }
    }

    /// <summary>
    /// Runs run.sh through bash in the given folder and returns its exit code with standard output
    /// followed by standard error. The two are joined, not interleaved, so callers can test for
    /// text but not for order between the streams.
    /// </summary>
    private static (int Code, string Output) RunScriptIn(string root, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        start.ArgumentList.Add("run.sh");
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // Both pipes are drained while the script runs; if one filled up unread, the script would
        // block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // The limit is short because the callers expect the script to refuse or print help, not to
        // build.
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            // Killing the whole tree also closes the pipe ends that child processes inherited;
            // otherwise reading the results below could wait on them.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("run.sh did not end at once: " + stdout.Result + stderr.Result);
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The last case shows that help wins even when it follows another valid switch.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public void TheStartScriptPrintsTheClientsSwitchesWithoutBuilding(params string[] arguments)
    {
        var (code, output) = RunScript(arguments);
        Assert.True(code == 0, output);
        Assert.All(SwitchNames(), name => Assert.Contains("  " + name, output, StringComparison.Ordinal));
        Assert.DoesNotContain("Build succeeded", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value is the expected message and the rest become the script's arguments. In the
    /// last case --headless follows --data-root, and must be seen as a switch and not taken as the
    /// folder name.
    /// </summary>
    [Theory]
    [InlineData("unknown switch '--headles'", "--headles", "--frames", "30")]
    [InlineData("unknown switch 'frames'", "--headless", "frames", "30")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--data-root needs a value", "--data-root", "--headless")]
    public void TheStartScriptRefusesAMistypedSwitchBeforeBuilding(string line, params string[] arguments)
    {
        var (code, output) = RunScript(arguments);
        Assert.True(code == 2, output);
        Assert.Contains("run.sh: " + line, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Build succeeded", output, StringComparison.Ordinal);
    }

    [Fact]
    public void WindowRunSavesAFullSizeScreenshotThatIsNotBlank()
    {
        // A missing xvfb-run fails the test instead of skipping it, so the window path cannot go
        // untested unnoticed.
        Assert.True(DesktopProgram.HasXvfb(), "xvfb-run is needed for the window test (apt-get install xvfb xauth libgl1-mesa-dri)");
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = DesktopProgram.Run(
            new[] { "--frames", "30", "--screenshot", shot, "--data-root", Path.Combine(_dir, "data") },
            underXvfb: true,
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot written: " + output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The expected size is that of the virtual screen DesktopProgram asks xvfb-run for, so the
        // two must change together.
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);

        // Count colours on a coarse grid, in 32 levels per channel so anti-aliasing does not inflate it.
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                // Pixels are three bytes each, row after row without padding: x = 4, y = 4 at
                // width 1280 gives (5120 + 4) * 3 = 15372.
                var i = ((y * image.Width) + x) * 3;
                // Keeps the top five bits of each channel and packs them into one 15-bit key. For
                // example 255, 128, 0 becomes 31, 16, 0 and then 31744 + 512 + 0 = 32256.
                colours.Add(((image.Data[i] >> 3) << 10) | ((image.Data[i + 1] >> 3) << 5) | (image.Data[i + 2] >> 3));
            }
        }

        // A window that was only cleared would give a single colour, far below this bound.
        Assert.True(colours.Count >= 8, $"screenshot looks blank: {colours.Count} distinct colours");
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not turn a passed test into
        // a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Supplies the helpers the patch tests run against: a temporary folder, in-memory records, a
 * scripted UI, a host with a hand-driven clock and a loopback resource server. Tested code reaches
 * the records, UI and host fakes through their interfaces, and those fakes keep what they were
 * told in public collections and counters for the test to assert on. Host routines do not run by
 * themselves: one runs to its first yield when started, and after that only when a test calls Step
 * or RunUntil. Step also pumps the main-thread queue, so callbacks and routines share the test's
 * thread.
 */
using System.Collections;
using Vexa.Client.Data;
using Vexa.DevServer;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>The patch tests share static download settings, so they run one at a time.</summary>
[CollectionDefinition("Patching", DisableParallelization = true)]
public sealed class PatchingCollection;

/// <summary>A temporary folder deleted at the end of a test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vexa-patch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file that is still open makes the recursive delete throw an IOException. It is
        // swallowed so that cleanup cannot fail a test that passed; the folder then stays behind.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>In-memory MD5 records that count saves.</summary>
public sealed class MemoryRecords : IPatchRecords
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public int Saves { get; private set; }

    /// <summary>
    /// The default is returned only when the key is absent; a stored empty string comes back as it
    /// is.
    /// </summary>
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => Values[key] = value;

    public void DeleteKey(string key) => Values.Remove(key);

    public void Save() => Saves++;
}

/// <summary>Records boxes and answers them from a queue (OK / Yes by default).</summary>
public sealed class FakeUi : IPatchUi
{
    public List<(string Text, PatchBoxButtons Buttons)> Boxes { get; } = [];

    public Queue<PatchBoxResult> Answers { get; } = new();

    public List<string> Messages { get; } = [];

    public List<float> Progress { get; } = [];

    public int RetryArmed { get; private set; }

    public Action? Retry { get; private set; }

    /// <summary>
    /// Keys whose texts take arguments return short format strings, so the arguments show up in
    /// what a test reads. Other keys return themselves and can be compared by name.
    /// </summary>
    public string Text(string key) => key switch
    {
        "DOWNLOAD_RES_TIPS" => "download {0}?",
        "LOADING_LUA_ING" => "loading {0}",
        "EXTRACT_PACKAGE" => "extracting {0}",
        "BASE_PACKAGE_TIP" => "base {0} {1} {2}",
        _ => key,
    };

    public void ShowBox(string text, PatchBoxButtons buttons, Action<PatchBoxResult>? onClose)
    {
        Boxes.Add((text, buttons));
        // Queued answers are used first, in order; with none left, a YesNo box gets Yes and other
        // boxes get Ok. The callback runs before ShowBox returns, so a box opened inside it is
        // recorded after this one.
        var answer = Answers.Count > 0 ? Answers.Dequeue() : buttons == PatchBoxButtons.YesNo ? PatchBoxResult.Yes : PatchBoxResult.Ok;
        onClose?.Invoke(answer);
    }

    public void SetMessage(string text) => Messages.Add(text);

    public void UpdateProgress(float fraction) => Progress.Add(fraction);

    public void ArmTapToRetry(Action retry)
    {
        // The callback is only stored: a test plays the tap by invoking Retry. Arming again
        // replaces the callback while the count goes on.
        RetryArmed++;
        Retry = retry;
    }
}

/// <summary>A host whose routines are stepped by <see cref="Step"/>, with a settable clock.</summary>
public sealed class FakeHost : IPatchHost
{
    private readonly List<Stack<IEnumerator>> _routines = [];

    public FakeHost(string dataPath, string packagedPath)
    {
        // The trailing slash lets a relative name be appended directly: "a/b" becomes "a/b/", and
        // "a/b/" stays as it is.
        DataPath = dataPath.EndsWith('/') ? dataPath : dataPath + "/";
        PackagedPath = packagedPath.EndsWith('/') ? packagedPath : packagedPath + "/";
    }

    public string DataPath { get; }

    public string PackagedPath { get; }

    public long PackVersion { get; set; } = 1;

    public long LocalVersion { get; set; }

    public string WebUrl { get; set; } = "https://example.invalid/1";

    public bool UpdateMode { get; set; } = true;

    public PatchNetwork Network { get; set; } = PatchNetwork.LocalNetwork;

    public double RealTime { get; set; }

    /// <summary>Seconds added to the clock per step.</summary>
    public double StepSeconds { get; set; } = 0.05;

    public List<string> Settings { get; } = [];

    public int Quits { get; private set; }

    public int ResourceInited { get; private set; }

    public bool Idle => _routines.Count == 0;

    public void ResetSettings(string configText) => Settings.Add(configText);

    public void ClearMemory()
    {
    }

    public void Quit() => Quits++;

    public object StartRoutine(IEnumerator routine)
    {
        // A routine may yield another enumerator, so each one is a stack: the innermost runs on
        // top and its parent resumes when it ends.
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        // The stack must be in the list before it is advanced. A routine that ends without
        // yielding is removed by Advance; added afterwards, it would stay listed and Idle would
        // not become true.
        _routines.Add(stack);
        Advance(stack);
        return stack;
    }

    public void StopRoutine(object handle) => _routines.Remove((Stack<IEnumerator>)handle);

    public void OnResourceInited() => ResourceInited++;

    /// <summary>One frame: the main-thread queue, then every routine one step.</summary>
    public void Step()
    {
        // The clock moves first, so callbacks and routines see the new time within this frame. At
        // the default 0.05, twenty steps make one second.
        RealTime += StepSeconds;
        PatchThreads.Pump();
        // Loops over a copy because a routine may start or stop others while it runs, which would
        // break a loop over the list itself.
        foreach (var routine in _routines.ToList())
        {
            Advance(routine);
        }
    }

    /// <summary>Steps frames (sleeping a little for the network threads) until the condition holds.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds = 20)
    {
        // The limit is wall-clock time, not RealTime, because server replies take real time. A
        // condition that already holds returns true without stepping a frame.
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Step();
            Thread.Sleep(2);
        }

        return true;
    }

    private void Advance(Stack<IEnumerator> stack)
    {
        // Only a yielded value that is not an enumerator, null included, ends the frame. A nested
        // enumerator starts at once, and a finished one hands back to its parent in the same
        // frame.
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            return;
        }

        _routines.Remove(stack);
    }
}

/// <summary>A resource server on a loopback port chosen by the system.</summary>
public sealed class ResourceServerFixture : IAsyncDisposable
{
    /// <summary>
    /// Private, so StartAsync is the way in and a fixture wraps a host that has already started.
    /// </summary>
    private ResourceServerFixture(DevServerHost host) => Host = host;

    public DevServerHost Host { get; }

    public string Base => Host.HttpBase + ResourceServer.Prefix;

    public DevSwitches Switches => Host.Switches;

    public ResourceRequestLog Requests => ResourceServer.GetLog(Host);

    public static async Task<ResourceServerFixture> StartAsync(string root)
    {
        // Port 0 lets the system pick a free port, so addresses have to be read from the host once
        // it has started.
        var host = new DevServerHost(new DevServerOptions { ResourceRoot = root, HttpPort = 0, GamePort = 0 });
        await host.StartAsync();
        return new ResourceServerFixture(host);
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}

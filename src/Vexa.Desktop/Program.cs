using System.Globalization;
using Vexa.Client.Core;
using Vexa.Engine;

// Until the window backend lands every run is headless: the boot runs frame by frame at 30 fps.
var options = new ClientStartOptions();
int? frames = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--headless": break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--data-root": options.DataRoot = Next(); break;
        case "--packaged": options.PackagedRoot = Next(); break;
        case "--resources": options.ResourcesRoot = Next(); break;
        default: Log.Warning("Unknown argument " + args[i]); break;
    }
}

Log.Info("Vexa client starting");
var host = EngineHost.Current;
ClientEntry.Start(options);
var frameTime = TimeSpan.FromSeconds(1.0 / GameManager.GameFrameRate);
for (var frame = 0; !host.QuitRequested && (frames is null || frame < frames); frame++)
{
    var started = DateTime.UtcNow;
    host.Step();
    var left = frameTime - (DateTime.UtcNow - started);
    if (left > TimeSpan.Zero)
    {
        Thread.Sleep(left);
    }
}

return host.ExitCode ?? 0;

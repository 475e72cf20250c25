using Vexa.DevServer;

// Local servers for development and tests, on loopback only.
var options = DevServerOptions.Parse(args);
await using var host = new DevServerHost(options);
await host.StartAsync();
Console.WriteLine($"Vexa.DevServer listening on {host.HttpBase}");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.TrySetResult();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
await done.Task;

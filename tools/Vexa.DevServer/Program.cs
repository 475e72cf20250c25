using Vexa.DevServer;

// Local servers for development and tests, on loopback only.
if (args is ["--write-descriptor", var descriptorPath])
{
    // The build writes the sample protocol's descriptor set for the scripts without starting a server.
    var tmp = descriptorPath + ".tmp";
    File.WriteAllBytes(tmp, SampleProtocol.BuildDescriptorSet());
    File.Move(tmp, descriptorPath, overwrite: true);
    return;
}

var options = DevServerOptions.Parse(args);
options.AddSampleFlowSwitches(Environment.GetEnvironmentVariable("VEXA_SAMPLE_FLOW"), Environment.GetEnvironmentVariable("VEXA_CROWD"));
await using var host = new DevServerHost(options);
await host.StartAsync();
Console.WriteLine($"Vexa.DevServer listening on {host.HttpBase} (server list {host.HttpBase}{ServerList.Path}), game server on 127.0.0.1:{host.GamePort}");
var done = new TaskCompletionSource();

// SIGINT and SIGTERM end the wait so the servers close their sockets before the process goes.
void Stop(System.Runtime.InteropServices.PosixSignalContext context)
{
    context.Cancel = true;
    done.TrySetResult();
}

using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
await done.Task;

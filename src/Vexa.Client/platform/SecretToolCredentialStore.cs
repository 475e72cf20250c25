using System.Diagnostics;

namespace Vexa.Client.Platform;

/// <summary>
/// Secrets in the desktop's Secret Service through the "secret-tool" command. The secret travels on
/// standard input only, never on the command line; arguments are passed as a list, never through a shell.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private const string Service = "vexa";
    private readonly string _tool;
    private readonly TimeSpan _timeout;

    public SecretToolCredentialStore(string toolPath = "secret-tool", TimeSpan? timeout = null)
    {
        _tool = toolPath;
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>The full path of "secret-tool" when it is on PATH and a session bus is there to reach.</summary>
    public static string? FindTool()
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            return null;
        }

        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }

            var candidate = Path.Combine(dir, "secret-tool");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public void Save(string name, string secret)
    {
        var (code, _) = Run(secret, "store", "--label=Vexa " + name, "service", Service, "account", name);
        if (code != 0)
        {
            throw new IOException("secret-tool store failed with exit code " + code + ".");
        }
    }

    public string? Read(string name)
    {
        var (code, output) = Run(null, "lookup", "service", Service, "account", name);

        // lookup exits with 1 when nothing is stored under the name.
        return code == 0 ? output : null;
    }

    public void Delete(string name) => Run(null, "clear", "service", Service, "account", name);

    private (int Code, string Output) Run(string? input, params string[] args)
    {
        var info = new ProcessStartInfo(_tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new IOException("secret-tool could not be started.");
        if (input is not null)
        {
            process.StandardInput.Write(input);
        }

        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new IOException("secret-tool did not answer in time.");
        }

        return (process.ExitCode, output.GetAwaiter().GetResult());
    }
}

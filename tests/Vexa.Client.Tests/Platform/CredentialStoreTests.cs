/*
 * Checks the two places a credential can be kept, a JSON file and the external secret-tool
 * program, and the wrapper that turns to the file when the tool fails. The file tests use fresh
 * temporary folders, and the tool is replaced by small shell scripts, so the user's real key store
 * is not touched. The script tests return early on Windows, where neither the shell nor Unix file
 * modes are available.
 */
using Vexa.Client.Platform;

namespace Vexa.Client.Tests.Platform;

public sealed class CredentialStoreTests
{
    [Fact]
    public void FileStoreRoundTripsAndIsReadableByItsOwnerOnly()
    {
        var path = Path.Combine(TestPaths.NewTempFolder(), "vexa", "credentials.json");
        var store = new FileCredentialStore(path);
        // Neither the file nor its folder exists yet: reading gives null, and the first Save has
        // to create both.
        Assert.Null(store.Read("account_password"));

        store.Save("account_password", "s3cr3t");
        store.Save("other", "x");
        // Reads through a second store, so the value must come from disk and not from the first
        // store's memory.
        Assert.Equal("s3cr3t", new FileCredentialStore(path).Read("account_password"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.GetDirectoryName(path)!) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead));
        }

        store.Delete("account_password");
        Assert.Null(store.Read("account_password"));
        Assert.Equal("x", store.Read("other"));
        // Saving and deleting must leave no temporary file behind, as it could hold the secrets
        // too.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// Unparsable content counts as no credentials: Read returns null instead of throwing.
    /// </summary>
    [Fact]
    public void ADamagedFileReadsAsEmpty()
    {
        var path = Path.Combine(TestPaths.NewTempFolder(), "credentials.json");
        File.WriteAllText(path, "not json");
        Assert.Null(new FileCredentialStore(path).Read("x"));
    }

    [Fact]
    public void DefaultPathFollowsXdgConfigHome()
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/cfg");
            Assert.Equal("/tmp/cfg/vexa/credentials.json", FileCredentialStore.DefaultPath());
            // A relative value is ignored, and the path falls back to .config.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative");
            Assert.EndsWith(Path.Combine(".config", "vexa", "credentials.json"), FileCredentialStore.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }

    [Fact]
    public void SecretToolGetsTheSecretOnStandardInputOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = TestPaths.NewTempFolder();
        var argsLog = Path.Combine(folder, "args.txt");
        var stdinLog = Path.Combine(folder, "stdin.txt");
        var tool = Path.Combine(folder, "secret-tool");
        // The fake tool appends its arguments to one file, one per line, and keeps the secret from
        // standard input in another. Lookup exits with 1 when nothing is stored, which the store
        // must turn into null. Carriage returns are removed because the literal takes the line
        // ends of the source, and one after /bin/sh would keep the script from starting.
        File.WriteAllText(tool, $$"""
            #!/bin/sh
            printf '%s\n' "$@" >> '{{argsLog}}'
            if [ "$1" = "store" ]; then cat > '{{stdinLog}}'; exit 0; fi
            if [ "$1" = "lookup" ]; then if [ -f '{{stdinLog}}' ]; then cat '{{stdinLog}}'; exit 0; fi; exit 1; fi
            if [ "$1" = "clear" ]; then rm -f '{{stdinLog}}'; exit 0; fi
            exit 2
            """.Replace("\r", string.Empty));
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var store = new SecretToolCredentialStore(tool);
        Assert.Null(store.Read("account_password"));
        // Spaces and a semicolon would split or alter the value if it ever passed through a shell
        // command line.
        store.Save("account_password", "p@ss; rm -rf /");
        Assert.Equal("p@ss; rm -rf /", store.Read("account_password"));
        store.Delete("account_password");
        Assert.Null(store.Read("account_password"));

        var args = File.ReadAllText(argsLog);
        // The log covers all the calls made above, so the secret must be absent from each command
        // line, not just from store.
        Assert.DoesNotContain("p@ss", args);
        Assert.Contains("service\nvexa\naccount\naccount_password", args);
    }

    [Fact]
    public void AFailingSecretToolFallsBackToTheFile()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = TestPaths.NewTempFolder();
        var tool = Path.Combine(folder, "secret-tool");
        // Exits with 3 whatever it is asked, so both Save and Read have to fall back.
        File.WriteAllText(tool, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var file = new FileCredentialStore(Path.Combine(folder, "credentials.json"));
        var store = CredentialStores.WithFallback(new SecretToolCredentialStore(tool), file);

        store.Save("account_password", "pw");
        Assert.Equal("pw", file.Read("account_password"));
        Assert.Equal("pw", store.Read("account_password"));
    }
}

/*
 * Wraps each test in a clean state: xUnit creates the class anew for every case, so the
 * constructor resets the static engine, settings and path before the test, and Dispose resets the
 * settings and deletes the folder.
 */
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

/// <summary>Fresh settings, an in-memory credential store and a temporary data folder for each test.</summary>
public abstract class UserConfigTestBase : IDisposable
{

    protected UserConfigTestBase()
    {
        EngineHost.Reset(new ManualTimeSource());
        Log.ConsoleMuted = true;
        User_Config.ResetForTests();
        Store = new FakeCredentialStore();
        User_Config.CredentialStore = Store;
        DataFolder = TestPaths.NewTempFolder();
        SettingsPaths.DataPath = () => DataFolder;
        AppConst.DebugMode = false;
    }

    internal FakeCredentialStore Store { get; }

    protected string DataFolder { get; }

    protected string ConfigPath => Path.Combine(DataFolder, "config.txt");

    public void Dispose()
    {
        User_Config.ResetForTests();
        // The key is a static of Crypto that a loaded [keys] section changes, so it is restored
        // separately.
        Vexa.Client.Utilities.Crypto.ScramblerKey = Vexa.Client.Utilities.Crypto.DefaultScramblerKey;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

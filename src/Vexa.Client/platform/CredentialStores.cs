using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>Picks the desktop's credential store: the Secret Service when reachable, else the owner-only file.</summary>
public static class CredentialStores
{
    /// <summary>The Secret Service through "secret-tool" when present, falling back to the file store on failure.</summary>
    public static ICredentialStore CreateDefault()
    {
        var file = new FileCredentialStore(FileCredentialStore.DefaultPath());
        var tool = SecretToolCredentialStore.FindTool();
        return tool is null ? file : WithFallback(new SecretToolCredentialStore(tool), file);
    }

    /// <summary>Uses <paramref name="primary"/> and, once it fails, <paramref name="fallback"/>.</summary>
    public static ICredentialStore WithFallback(ICredentialStore primary, ICredentialStore fallback) =>
        new FallbackCredentialStore(primary, fallback);

    /// <summary>Uses the first store and, when it fails (no keyring running, locked), the second.</summary>
    private sealed class FallbackCredentialStore : ICredentialStore
    {
        private readonly ICredentialStore _primary;
        private readonly ICredentialStore _fallback;
        private bool _primaryFailed;

        public FallbackCredentialStore(ICredentialStore primary, ICredentialStore fallback)
        {
            _primary = primary;
            _fallback = fallback;
        }

        public void Save(string name, string secret)
        {
            if (TryPrimary(s => s.Save(name, secret)))
            {
                // A copy left in the file from an earlier fallback must not outlive the new secret.
                _fallback.Delete(name);
                return;
            }

            _fallback.Save(name, secret);
        }

        public string? Read(string name)
        {
            string? value = null;
            if (TryPrimary(s => value = s.Read(name)) && value is not null)
            {
                return value;
            }

            return _fallback.Read(name);
        }

        public void Delete(string name)
        {
            TryPrimary(s => s.Delete(name));
            _fallback.Delete(name);
        }

        private bool TryPrimary(Action<ICredentialStore> action)
        {
            if (_primaryFailed)
            {
                return false;
            }

            try
            {
                action(_primary);
                return true;
            }
            catch (Exception ex) when (ex is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                _primaryFailed = true;
                Log.Warning("Secret Service unavailable, using the protected file instead: " + ex.Message);
                return false;
            }
        }
    }
}

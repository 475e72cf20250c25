/*
 * Keeps secrets in a public dictionary that tests can inspect: saving overwrites, reading an
 * unknown name gives null, and deleting one does nothing.
 */
using Vexa.Client.Platform;

namespace Vexa.Client.Tests.Core;

/// <summary>An in-memory credential store.</summary>
internal sealed class FakeCredentialStore : ICredentialStore
{
    public Dictionary<string, string> Secrets { get; } = new();

    public void Save(string name, string secret) => Secrets[name] = secret;

    public string? Read(string name) => Secrets.TryGetValue(name, out var s) ? s : null;

    public void Delete(string name) => Secrets.Remove(name);
}

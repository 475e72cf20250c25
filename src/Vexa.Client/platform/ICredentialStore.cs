namespace Vexa.Client.Platform;

/// <summary>The platform's protected store for secrets such as the account password: one text per name.</summary>
public interface ICredentialStore
{
    /// <summary>Stores (or replaces) the secret under the name.</summary>
    void Save(string name, string secret);

    /// <summary>The secret stored under the name, or null.</summary>
    string? Read(string name);

    /// <summary>Removes the secret stored under the name, if any.</summary>
    void Delete(string name);
}

namespace Vexa.Client.Tests;

/// <summary>
/// Tests that set or reset the process-wide user config (server addresses, the login's lists) or the platform
/// singletons it feeds run one class at a time: one class's reset must not land in the middle of another's login.
/// </summary>
[CollectionDefinition(Name)]
public sealed class UserConfigCollection
{
    public const string Name = "User config";
}

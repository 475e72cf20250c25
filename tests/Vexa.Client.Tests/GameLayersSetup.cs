using System.Runtime.CompilerServices;

namespace Vexa.Client.Tests;

/// <summary>The client installs its layer names at start; tests that skip the start get them here.</summary>
internal static class GameLayersSetup
{
    [ModuleInitializer]
    internal static void Install() => Vexa.Client.UI.GameLayers.Install();
}

using System.Runtime.CompilerServices;

namespace Vexa.Engine.Tests;

/// <summary>The layer names these tests use, installed as a game would install its own at start.</summary>
internal static class TestLayers
{
    [ModuleInitializer]
    internal static void Install() =>
        LayerMask.SetLayerNames(new Dictionary<int, string> { [0] = "Ground", [9] = "Monster", [13] = "UI", [21] = "Water" });
}

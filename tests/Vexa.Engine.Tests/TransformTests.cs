using System.Numerics;
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class TransformTests
{
    private sealed class WideTransform : Transform
    {
    }

    [Fact]
    public void ChildFollowsAReplacedTransformThatMoves()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.Position);

        parent.AddComponent(typeof(WideTransform));
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.IsType<WideTransform>(parent.Transform);
        Assert.Equal(new Vector3(11, 0, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var obj = new SceneObject("obj");
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        obj.Transform.SetParent(parent.Transform, worldPositionStays);
        if (worldPositionStays)
        {
            AssertNear(new Vector3(1, 0, 0), obj.Transform.Position);
        }
        else
        {
            AssertNear(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
            AssertNear(new Vector3(0, 5, -1), obj.Transform.Position);
        }
    }

    [Fact]
    public void RootSiblingOrderCanChange()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData("arm", "arm")]
    [InlineData("arm/hand", "hand")]
    [InlineData("/arm//hand/", "hand")]
    [InlineData("arm/hand/tip", null)]
    [InlineData("hand", null)]
    [InlineData("ar", null)]
    [InlineData("arm/han", null)]
    [InlineData("", "root")]
    public void FindWalksSlashPathsOfChildNames(string path, string? expected)
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        new SceneObject("hand").Transform.SetParent(arm.Transform, false);
        new SceneObject("armor").Transform.SetParent(root.Transform, false);

        Assert.Equal(expected, root.Transform.Find(path)?.SceneObject.Name);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/*
 * Checks how shader settings stored as text reach materials, and how the transparency component
 * and the material collection change them. The Asset helper builds a settings set for one entity
 * kind; tests either load such sets into the shader manager and apply them by kind, or hand one
 * entry straight to the static overload. Each test opens a ModelWorld first, because the shaders
 * are looked up by name and the errors are read from its log.
 */
using System.Numerics;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using P = Vexa.Client.Models.ShaderAsset.PropertyType;

namespace Vexa.Client.Tests.Models;

public class ShaderPropertyTests
{
    /// <summary>
    /// Builds one entry for one kind with a single shader element; the properties keep their
    /// argument order. An entry can be taken out as Propertys[0] and applied without loading it
    /// into the manager.
    /// </summary>
    private static ShaderAsset Asset(string shader, ShaderAsset.EntityType kind, params (string Name, P Type, string Value)[] props) =>
        new("set")
        {
            Propertys =
            {
                new ShaderAsset.EntityShader
                {
                    EntityType = { kind },
                    Elements = { new ShaderAsset.ShaderElement { ShaderName = shader, Propertys = props.Select(p => new ShaderAsset.ShaderProperty { Property = p.Name, Type = p.Type, Value = p.Value }).ToList() } },
                },
            },
        };

    private static Material Actor() => new(Shader.Find(ModelShaders.Actor)!);

    [Fact]
    public void TheLaterOfTwoEntriesForAKindWinsWithOneError()
    {
        using var world = new ModelWorld();
        var manager = ShaderManager.Instance;
        // The null element must be passed over without stopping the load. The last set names
        // another shader and value, so the checks below show which entry was kept.
        manager.LoadPropertys(new List<ShaderAsset?>
        {
            Asset(ModelShaders.Actor, ShaderAsset.EntityType.Monster, ("_Trans", P.Float, "0.25")),
            null,
            Asset(ModelShaders.WeakMonster, ShaderAsset.EntityType.Monster, ("_Trans", P.Float, "0.75")),
        });
        Assert.Single(world.Lines, l => l.Level == LogLevel.Error && l.Message == "Property Shader key has same !Monster");
        var m = Actor();
        manager.SetMaterialProperty(m, ShaderAsset.EntityType.Monster);
        Assert.Equal(ModelShaders.WeakMonster, m.ShaderName);
        Assert.Equal(0.75f, m.GetFloat("_Trans"));

        // Loading replaces what was there and does not add to it: an empty list brings the count
        // to 0.
        manager.LoadPropertys(new List<ShaderAsset?>());
        Assert.Equal(0, manager.Count);
    }

    [Theory]
    [InlineData("1,2,3", false, 0, 0, 0, 0)]
    [InlineData("1,x,3,4", true, 1, 0, 3, 4)]
    [InlineData("1,2,3,4,5", true, 1, 2, 3, 4)]
    public void VectorTextsNeedFourParts(string text, bool set, float x, float y, float z, float w)
    {
        using var world = new ModelWorld();
        var m = Actor();
        ShaderManager.SetMaterialProperty(Asset("", ShaderAsset.EntityType.NPC, ("_LightDir", P.Vector, text)).Propertys[0], m);
        // With three parts the property keeps the shader's default. With four or more it is set:
        // an unreadable part becomes 0, so "1,x,3,4" gives (1, 0, 3, 4), and a fifth part is
        // ignored.
        var expected = set ? new Vector4(x, y, z, w) : new Vector4(0.4f, 0.8f, -0.5f, 0);
        Assert.Equal(expected, m.GetVector("_LightDir"));
    }

    [Fact]
    public void ColoursReadAsHexPairsAndBadTextsAreSkippedNotFatal()
    {
        using var world = new ModelWorld();
        var m = Actor();
        // Usable values are mixed with unreadable ones, and _Specular comes last so that its value
        // proves the loop went on after the failures.
        ShaderManager.SetMaterialProperty(Asset("No/Such", ShaderAsset.EntityType.Role,
            ("_Gloss", P.Int, "many"),
            ("_MainColor", P.Color, "FF80"),
            ("_Trans", P.Float, "half"),
            ("_FresnelColor", P.Color, "FF8000"),
            ("_NotDeclared", P.Float, "1"),
            ("_Specular", P.Float, "0.5")).Propertys[0], m);
        Assert.Equal(ModelShaders.Actor, m.ShaderName); // an unknown shader leaves the material's
        Assert.Equal(3, world.Lines.Count(l => l.Level == LogLevel.Error));
        var c = m.GetColor("_FresnelColor");
        Assert.Equal(1f, c.R);
        // Hex 80 is 128, and 128 / 255 is 0.50196, which matches 0.502 to three places.
        Assert.Equal(0.502f, c.G, 3);
        Assert.Equal(0f, c.B);
        Assert.Equal(0.5f, m.GetFloat("_Specular"));
        // A property the shader does not declare must not be stored on the material.
        Assert.False(m.HasFloatSet("_NotDeclared"));
    }

    [Theory]
    [InlineData(0, "Property shader manager Cant find 0")]
    [InlineData(6, "Property shader manager Cant find 6")]
    [InlineData(4, "Property shader manager Cant find Monster")]
    public void AKindWithoutAnEntryIsLogged(int kind, string line)
    {
        using var world = new ModelWorld();
        var m = Actor();
        // The kind is passed as a number. In the message 4 appears by its name, Monster, while 0
        // and 6 have no name and appear as digits.
        ShaderManager.Instance.SetMaterialProperty(m, kind);
        Assert.True(world.Logged(LogLevel.Error, line));
        Assert.Equal(ModelShaders.Actor, m.ShaderName);
    }

    [Fact]
    public void TransparencyKeepsLowAlphaAndDestructionRestoresTheOriginalShader()
    {
        using var world = new ModelWorld();
        var obj = new SceneObject("ghost");
        var r = obj.AddComponent<MeshRenderer>();
        var m = Actor();
        m.SetColor("_Color", new Color(1, 1, 1, 0.25f));
        r.SharedMaterial = m;
        var t = obj.AddComponent<Transparent>();
        t.InvokeTranparent();
        // The second call must not take the cutout shader, now in place, for the original;
        // defaultShaderName is checked below for that reason.
        t.InvokeTranparent();
        Assert.Equal(Transparent.CutoutShader, r.Material!.ShaderName);
        Assert.Equal(0.25f, r.Material.GetColor("_Color").A);
        Assert.Equal(ModelShaders.Actor, t.defaultShaderName);
        // The renderer's own material is held in a local so that it can still be examined once the
        // component is gone.
        var own = r.Material;
        EngineObject.DestroyImmediate(t);
        Assert.Equal(ModelShaders.Actor, own.ShaderName);
        // Destruction sets the alpha to 1, not back to the 0.25 the material started with.
        Assert.Equal(1f, own.GetColor("_Color").A);
    }

    [Fact]
    public void MaterialCollectSetsOnlyMaterialsThatHaveTheProperty()
    {
        using var world = new ModelWorld();
        var collect = new MaterialCollect();
        var actor = Actor();
        var add = new Material(Shader.Find(ModelShaders.TexturedAdd)!);
        collect.AddMat(actor);
        collect.AddMat(add);
        // The additive shader has no _MainColor, so the call must skip that material without
        // adding the property; the pass switch below reaches it all the same.
        collect.SetColor("_MainColor", Color.Red);
        collect.SetShaderPassEnabled("Always", false);
        Assert.Equal(Color.Red, actor.GetColor("_MainColor"));
        Assert.False(add.HasProperty("_MainColor"));
        Assert.False(add.GetShaderPassEnabled("Always"));
        collect.Clear();
        // After Clear the collection no longer reaches the material, so _Trans stays at 1.
        collect.SetFloat("_Trans", 0f);
        Assert.Equal(1f, actor.GetFloat("_Trans"));
    }
}

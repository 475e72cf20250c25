using Vexa.Client.Data;
using Vexa.Client.Tests.Boot;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class SampleTemplateTests : IDisposable
{
    private readonly UIWorld _world = new();

    public SampleTemplateTests()
    {
        UIBindings.RegisterComponents();

        // The black-screen fade carries its own camera.
        ComponentRegistry.Register<Vexa.Engine.Rendering.Camera>();
        // Interface model slots sit in panels too.
        Vexa.Client.Models.ModelsSetup.RegisterComponents();
        // Head plates and bubbles carry the entity plate components.
        Vexa.Client.Entities.EntityBindings.RegisterComponents();
        // The pop-up templates carry their step lists.
        Vexa.Client.Combat.CombatSetup.RegisterComponents();
        // Panels carry particle effects (the widget panel's sparks).
        Vexa.Client.Cameras.CameraSetup.RegisterComponents();
    }

    public void Dispose() => _world.Dispose();

    private static string Folder => Path.Combine(BootWorld.SampleContent(), "ui");

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(Folder, file)[..^".json".Length].Replace('\\', '/'));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_sample_template_loads_and_instantiates_without_errors(string path)
    {
        // A template may load another of the sample's (a plate its bubble) as the packed game would.
        foreach (var file in Directory.GetFiles(Folder, "*.json", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(Folder, file)[..^".json".Length].Replace('\\', '/');
            BuiltinResources.Register(key, ObjectTemplate.FromJson(Path.GetFileName(key), File.ReadAllText(Path.Combine(Folder, key + ".json"))));
        }

        // Plates and pop-ups reach their layers on the combat overlay.
        var overlay = TemplateStore.Park(BuiltinResources.Load<ObjectTemplate>(Vexa.Client.Combat.SkillDamage.canvasPath)!);
        _world.AddTemplate(Vexa.Client.Combat.SkillDamage.canvasPath, overlay!);

        var template = TemplateStore.Park(ObjectTemplate.FromJson(Path.GetFileName(path), File.ReadAllText(Path.Combine(Folder, path + ".json"))));

        Assert.NotNull(template);
        var copy = EngineObject.Instantiate(template!);
        _world.Frames();

        // Plot panels sit on the plot layer, the one the interface camera draws during a cutscene.
        Assert.Equal((int)(path.StartsWith("Prefab/Gui/plot/", StringComparison.Ordinal) ? ELayer.Plot : ELayer.UI), copy.Layer);
        Assert.IsType<RectTransform>(copy.Transform);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Theory]
    [InlineData("Prefab/Gui/login/LoginPanel")]
    [InlineData("Prefab/Gui/login/ServerPanel")]
    public void The_sample_panels_open_through_their_tweens(string path)
    {
        var template = TemplateStore.Park(ObjectTemplate.FromJson(Path.GetFileName(path), File.ReadAllText(Path.Combine(Folder, path + ".json"))))!;
        _world.AddTemplate(path, template);

        _world.Open(path, WindowsType.full);

        var data = _world.Panels.FindPanelData(Path.GetFileName(path))!;
        Assert.True(data.HasBothTweens);
        Assert.Equal(30, data.order);
        Assert.Equal(1f, data.uiTweenFade!.canvasGroup!.Alpha, 3);
    }
}

/*
 * Takes the sample totem from its JSON description through model generation, import and template
 * text to a live object, then checks its state machine. Totem does the building, with Clips
 * handing the imported clips back by path, and EndProbe collects the end events that reach the
 * object. The test checks the injected events first, then plays one state by two routes: a buff
 * task and an animator trigger.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Client.Combat;
using Vexa.Client.Models;
using Vexa.Client.Skills.Tasks;
using Vexa.Client.Tests.Skills;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Behaviours;
using Vexa.ModelGen;
using Vexa.Pack.Models;

namespace Vexa.Client.Tests.Models;

/// <summary>The sample's state-machine model, generated and imported as the packer does, and both roads over its animator.</summary>
public sealed class AnimatorModelTests
{
    private const string Folder = "assets/res/rolemodels/monsters/20009/";

    public sealed class EndProbe : Behaviour
    {
        public readonly List<string> Ends = new();
    }

    /// <summary>
    /// Registered once for the type, before any probe is created; each end event adds its function
    /// name to that probe's list.
    /// </summary>
    static AnimatorModelTests() =>
        AnimationEvents.Register<EndProbe>(AnimationEventPairs.AnimationEnd, static (p, e) => p.Ends.Add(e.functionName));

    private sealed class Clips(IEnumerable<AnimationClip> clips) : IAssetResolver
    {
        /// <summary>
        /// Keyed by the entry path the importer gives a clip, ignoring case, so the paths in the
        /// template text resolve here; an unknown path gives null.
        /// </summary>
        private readonly Dictionary<string, AnimationClip> _byEntry = clips.ToDictionary(c => GltfImporter.ClipEntry(Folder, c.Name), StringComparer.OrdinalIgnoreCase);

        public object? Resolve(string path, Type type) => _byEntry.GetValueOrDefault(path);
    }

    private static SceneObject Totem()
    {
        var content = Path.GetFullPath(Path.Combine(TestPaths.SampleText, ".."));
        var desc = ModelDescription.Read(Path.Combine(content, "models", "totem.json"));
        var imported = GltfImporter.Import("totem.glb", ModelGenerator.Build(desc), "20009", Folder,
            desc.MaterialNames.Select(m => new JsonObject { ["name"] = m, ["shader"] = "Lumacraft/weakMonster" }).ToList());
        // The extras have to go in before the template is serialised, because only that text
        // reaches FromJson.
        ModelsStep.AddExtras(imported.Template, desc);
        ModelsSetup.RegisterComponents();
        var template = ObjectTemplate.FromJson("20009", imported.Template.ToJsonString(new JsonSerializerOptions()), new Clips(imported.Clips));
        return EngineObject.Instantiate(template);
    }

    [Fact]
    public void The_sample_totem_injects_its_windows_into_its_state_machine_and_a_buff_clip_plays_there()
    {
        using var world = new SkillWorld();
        var totem = Totem();
        var animator = totem.GetComponent<Animator>()!;
        Assert.Null(totem.GetComponent<Vexa.Engine.Animation.Animation>());
        var probe = totem.AddComponent<EndProbe>();
        // Gives the new components their first frame before the clips' events are read.
        world.Frames(1);

        var injector = totem.GetComponent<AnimationEventInjector>()!;
        Assert.Same(animator, injector.m_Animator);
        var skill = animator.animationClips.Single(c => c.Name == "skill01");
        // Compared as a sequence, so the window's start and end must come before the end of the
        // animation.
        Assert.Equal(
            [AnimationEventPairs.FirstStart, AnimationEventPairs.FirstEnd, AnimationEventPairs.AnimationEnd],
            skill.events.Select(e => e.functionName));
        Assert.Contains(animator.animationClips.Single(c => c.Name == "dodge").events, e => e.functionName == AnimationEventPairs.AnimationEnd);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);

        // The buff road: the tree's own object carries the state machine.
        var task = new PlayBuffAnimation { m_State = "skill01" };
        // No tree is running to assign the owner, so it is set by reflection. This comes before
        // OnAwake, so the task has its object, and the animator on it, from the start.
        typeof(BehaviourTask).GetProperty("Owner")!.SetValue(task, totem.AddComponent<BehaviourTree>());
        task.OnAwake();
        Assert.Equal(BehaviourStatus.Success, task.OnUpdate());
        // The task takes its running time from the clip itself, not from a value set on the task.
        Assert.Equal(skill.length, task.m_animationTime);
        Assert.Equal("skill01", animator.GetCurrentAnimatorStateInfo(0).name);

        // 40 frames of 0.05 make 2 seconds, enough for the state to finish: exactly one end event
        // arrives and the machine is back in idle.
        world.Host.RunFrames(40, 0.05f);
        Assert.Equal([AnimationEventPairs.AnimationEnd], probe.Ends);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);

        // Its trigger takes it there too.
        animator.SetTrigger("Buff");
        // The trigger is acted on when the animator updates, so a frame must pass before the state
        // is read.
        world.Frames(1);
        Assert.Equal("skill01", animator.GetCurrentAnimatorStateInfo(0).name);
    }
}

/*
 * Resets the engine host onto a manual time source, registers the component types and the two
 * templates under the keys they are looked up by, then builds the ground. The caller gets the host
 * back and steps its frames itself. Resources are registered from inline JSON with AssetBundleMode
 * off, so no template is read from disk here.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Bench;

/// <summary>A fresh headless host with the monster template, its placeholder model and a 200-unit nav-mesh ground.</summary>
public static class MonsterGround
{
    public static EngineHost Start()
    {
        Log.ConsoleMuted = true;
        var host = EngineHost.Reset(new ManualTimeSource());
        Vexa.Client.Core.AppConst.AssetBundleMode = false;
        EntityBindings.RegisterComponents();
        ComponentRegistry.Register<ScenePrimitive>();
        BuiltinResources.Register("Prefab/Entity/Monster", ObjectTemplate.FromJson("Monster",
            """{"name":"Monster","objects":[{"id":1,"name":"Monster","components":[{"type":"Monster"},{"type":"Move"},{"type":"RoleAction"},{"type":"SkillController"}]}]}"""));
        BuiltinResources.Register(Vexa.Client.Models.ACharacterEntity.BUCKET_PATH, ObjectTemplate.FromJson("bucket",
            """{"name":"bucket","objects":[{"id":1,"name":"bucket","children":[{"id":2,"name":"exp_bottom"}]}]}"""));
        var ground = new SceneObject("NavMesh") { Layer = LayerMask.NameToLayer("NavMesh") };
        ground.AddComponent<Vexa.Engine.Physics.BoxCollider>().size = new Vector3(200, 0.1f, 200);
        // The two triangles share the diagonal from corner 0 to corner 2 and together cover -100
        // to 100 on x and z.
        ground.AddComponent<NavMeshSurface>().SetMesh(new NavMesh(
            [new(-100, 0, -100), new(-100, 0, 100), new(100, 0, 100), new(100, 0, -100)], [0, 1, 2, 0, 2, 3]));
        return host;
    }
}

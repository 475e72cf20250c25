using System.Collections;
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Entities;

/// <summary>Steps several kinds share: a loaded model's finish and light, a rider's plot jump, pets let go, the title plate spawn.</summary>
internal static class KindSteps
{
    /// <summary>Direction of the light that casts the projected shadows; the models are lit against it.</summary>
    public static Vector3 ShadowProjectionDir() => Vexa.Client.Cameras.LightFace.GlobalProjectionDir;

    /// <summary>Lights the model against the shadow light (its direction negated, w 0).</summary>
    public static void ApplyLight(EntityBase entity)
    {
        var d = ShadowProjectionDir();
        entity.SetLight(new Vector4(-d.X, -d.Y, -d.Z, 0));
    }

    /// <summary>The player kinds' finish step: loaded, lit, then footprint and halo.</summary>
    public static void FinishPlayer(EntityBase entity, int zuji, int guangxiao)
    {
        entity.modelLoadFinish = true;
        ApplyLight(entity);
        entity.AddOrRomoveFashionEffect(zuji, 2);
        entity.AddOrRomoveFashionEffect(guangxiao, 1);
    }

    /// <summary>
    /// A rider puts its mount away for a plot jump; the step handed back takes the mount again at the end
    /// (when still riding), then runs <paramref name="then"/>.
    /// </summary>
    public static Action RideThroughJump(EntityBase rider, Func<Horse?> horse, Action? then)
    {
        if (rider.charData.isRide)
        {
            horse()?.RideHorse(false, true);
        }

        return () =>
        {
            if (rider.charData.isRide)
            {
                horse()?.RideHorse(true, true);
            }

            then?.Invoke();
        };
    }

    /// <summary>A leaving player's pets lose their owner, so their AI stops following it.</summary>
    public static void ReleasePets(string? ownerId)
    {
        foreach (var pet in RoleManager.GetPetsByOwnerId(ownerId))
        {
            if (pet.aiScript is not null)
            {
                pet.aiScript.owner = null;
            }
        }
    }

    /// <summary>
    /// Takes a plate from the plate pool (loading its template the first time) when there is none yet, puts
    /// it under the NPC title root at the origin and hands it over.
    /// </summary>
    public static IEnumerator SpawnPlate<T>(string path, T? existing, Action<T> ready)
        where T : TitlePlate
    {
        var plate = existing;
        if (plate is null || !plate.IsAlive())
        {
            var pool = HeadInfoCachePool.cache.HeadInfoPool;
            var op = PlateTemplates.Load(pool, path);
            while (op.MoveNext())
            {
                yield return null;
            }

            if (PlateTemplates.TemplateOf(op, path) is not { } template)
            {
                yield break;
            }

            plate = pool.Spawn(template, null)?.SceneObject.GetComponent<T>();
            if (plate is null)
            {
                yield break;
            }
        }

        if (PanelManager.Instance is { } panels)
        {
            plate.Transform.SetParent(panels.NpcHeadTitleRoot.Transform, worldPositionStays: true);
        }

        plate.SceneObject.SetActive(true);
        plate.Transform.Position = Vector3.Zero;
        plate.Transform.LocalPosition = Vector3.Zero;
        plate.Transform.LocalScale = Vector3.One;
        ready(plate);
    }
}

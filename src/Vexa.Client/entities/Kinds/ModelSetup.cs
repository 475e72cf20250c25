using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>Makes an entity's model component under it and starts its load.</summary>
internal static class ModelSetup
{
    public static T Make<T>(EntityBase entity, string path, Action<ACharacterEntity>? loaded, float weight)
        where T : ACharacterEntity, new()
    {
        var model = ACharacterEntity.CreateEntity<T>();
        model.Transform.SetParent(entity.Transform, worldPositionStays: false);
        model.SceneObject.Layer = entity.SceneObject.Layer;
        model.EntityWeight = weight;
        entity.charRes = model;
        if (loaded is not null)
        {
            model.OnLoadFinish += loaded;
        }

        switch (model)
        {
            case CharacterNormalEntity normal:
                normal.OnLoad(path);
                break;
            case CharacterCommonEntity common:
                common.OnLoad(path);
                break;
        }

        return model;
    }
}

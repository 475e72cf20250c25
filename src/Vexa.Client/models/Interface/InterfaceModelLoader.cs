using Vexa.Engine;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>What the interface model loaders share: the slot's flags, the remembered clip and order, the child search and the control binding.</summary>
public abstract class InterfaceModelLoader : Behaviour
{
    public float particleScaleOffset;
    public bool modelLoadFinish;
    public int order;
    public string m_clip = string.Empty;

    /// <summary>The descendant named <paramref name="name"/>: a direct child or path first, then each child's subtree in order.</summary>
    public static Transform? FindChild(Transform? parent, string name)
    {
        if (parent is null || !parent.IsAlive())
        {
            return null;
        }

        if (parent.Find(name) is { } direct)
        {
            return direct;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (FindChild(parent.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first ancestor above the loader that carries a model control, or null with the error logged.</summary>
    internal static UIModelCtrl? FindModelControl(Transform self)
    {
        for (var t = self.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIModelCtrl>() is { } ctrl)
            {
                return ctrl;
            }
        }

        Log.Error("Find UIModelCtrl Failed, Plz Check it");
        return null;
    }

    /// <summary>Gives every effect spawner of the model (inactive ones too) the loader's renderer scale; 0 leaves them.</summary>
    internal void ApplyEffectScale(ACharacterEntity model)
    {
        if (particleScaleOffset == 0f)
        {
            return;
        }

        foreach (var loader in model.SceneObject.GetComponentsInChildren<Vexa.Client.Cameras.ParticlePrefabLoader>(includeInactive: true))
        {
            loader.rendererScale = particleScaleOffset;
        }
    }

    public abstract void SetOrderInLayer(int index);

    public abstract void PlayAnimation(string clip);
}

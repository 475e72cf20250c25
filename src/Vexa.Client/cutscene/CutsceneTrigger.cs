using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Cutscene;

/// <summary>What a cutscene does to the game while it plays.</summary>
public enum TriggerType
{
    /// <summary>Plays without plot state.</summary>
    Scene = 0,

    /// <summary>Plays in plot state, one at a time.</summary>
    Plot = 1,
}

/// <summary>Whether a cutscene plays once per manager life or every time.</summary>
public enum TriggerMode
{
    OnlyOne = 0,
    Always = 1,
}

/// <summary>How a cutscene is started.</summary>
public enum StartMethod
{
    OnStart = 0,
    OnTrigger = 1,
    OnTriggerStay = 2,
    None = 3,
}

/// <summary>
/// One child of a stage's trigger group: the cutscene it stands for and how it starts. With a trigger volume,
/// the main role walking in (or standing inside) asks the manager to play it.
/// </summary>
public class CutsceneTrigger : Behaviour, ITriggerHandler
{
    public TriggerType TriggerType;
    public TriggerMode TriggerMode;
    public StartMethod StartMethod;

    /// <summary>The cutscene id as decimal text; also the name of its asset.</summary>
    public string CutName = string.Empty;

    /// <summary>Authored; not read.</summary>
    public float Delay;

    [NotSerialized]
    public int triggerLayer;

    private bool _inside;

    /// <summary>The cutscene id, or null when <see cref="CutName"/> is no decimal int.</summary>
    public int? CutsceneId => CutsceneManager.ParseId(CutName);

    protected override void Awake() => triggerLayer = LayerMask.NameToLayer("MainRole");

    public void OnTriggerEnter(Collider other)
    {
        if (StartMethod == StartMethod.OnTrigger && IsMainRole(other))
        {
            Fire();
        }
    }

    public void OnTriggerStay(Collider other)
    {
        if (StartMethod == StartMethod.OnTriggerStay && IsMainRole(other))
        {
            Fire();
        }
    }

    /// <summary>
    /// A main role without a physics body and collider never makes contacts; its position is tested against the volume
    /// on the fixed step instead, with the same enter and stay rules.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (StartMethod is not (StartMethod.OnTrigger or StartMethod.OnTriggerStay)
            || SceneObject.GetComponent<Collider>() is not { isTrigger: true } volume || !volume.IsActiveAndEnabled)
        {
            return;
        }

        var role = Vexa.Client.Entities.RoleManager.Instance?.mainRole;
        if (role is null || !role.IsAlive() || MakesContacts(role.SceneObject) || role.SceneObject.Layer != triggerLayer)
        {
            _inside = false;
            return;
        }

        var inside = volume.bounds.Contains(role.Transform.Position);
        var entered = inside && !_inside;
        _inside = inside;
        if ((entered && StartMethod == StartMethod.OnTrigger) || (inside && StartMethod == StartMethod.OnTriggerStay))
        {
            Fire();
        }
    }

    /// <summary>The entering collider's object, or the object of its body, is on the main role's layer.</summary>
    private bool IsMainRole(Collider other) =>
        other.SceneObject.Layer == triggerLayer || other.attachedRigidbody?.SceneObject.Layer == triggerLayer;

    /// <summary>A body with a collider meets the volume through the physics step itself.</summary>
    private static bool MakesContacts(SceneObject o) => o.GetComponent<Rigidbody>() is not null && o.GetComponentInChildren<Collider>() is not null;

    private void Fire()
    {
        if (CutsceneManager.Existing is not { } manager)
        {
            return;
        }

        if (CutsceneId is not { } id)
        {
            Log.Error($"Cutscene trigger {SceneObject.Name} names no cutscene id: \"{CutName}\"");
            return;
        }

        manager.Trigger(id, TriggerType, TriggerMode);
    }
}

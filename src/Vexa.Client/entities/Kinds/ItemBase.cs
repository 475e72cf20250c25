using System.Numerics;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A drop on the ground; it falls from its drop point to where it rests, then can be picked up.</summary>
public class ItemBase : EntityBase
{
    private const float FallSeconds = 0.6f;

    private Vector3 _from;
    private Vector3 _to;
    private float _fall = -1;

    public float curTime { get; set; }

    public string effectName { get; set; } = string.Empty;

    public bool canPick { get; set; }

    /// <summary>Where the drop comes to rest when it falls; zero when it was placed at rest.</summary>
    public Vector3 endPosition { get; set; }

    /// <summary>True while the drop is falling.</summary>
    public bool IsFalling => _fall >= 0;

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Item;
        loadWeight = 5;
    }

    public void InitCharRes(string path, Action<ACharacterEntity>? callback) =>
        ModelSetup.Make<CharacterNormalEntity>(this, path, callback, loadWeight);

    /// <summary>Starts the fall to the end point; a zero end point makes it pickable at once.</summary>
    public void StartDrop(Vector3 end)
    {
        if (end == Vector3.Zero)
        {
            canPick = true;
            return;
        }

        _from = Transform.Position;
        _to = end;
        _fall = 0;
    }

    protected override void Update()
    {
        base.Update();
        if (_fall < 0)
        {
            return;
        }

        _fall += Time.DeltaTime;
        var t = Math.Clamp(_fall / FallSeconds, 0, 1);
        var p = Vector3.Lerp(_from, _to, t);
        p.Y += MathF.Sin(t * MathF.PI) * 1.5f;
        Transform.Position = p;
        if (t >= 1)
        {
            _fall = -1;
            canPick = true;
        }
    }

    public override void Clear()
    {
        base.Clear();
        curTime = 0;
        effectName = string.Empty;
        canPick = false;
        endPosition = Vector3.Zero;
        _fall = -1;
    }
}

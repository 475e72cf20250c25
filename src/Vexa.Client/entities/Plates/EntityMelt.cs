using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The dissolve of a dead entity's body: it starts after a delay and grows on the physics step until whole gone.</summary>
public class EntityMelt : Behaviour
{
    public EntityBase? entity { get; set; }

    public float curMeltValue { get; private set; }

    public float speed { get; set; } = 0.01f;

    public float factor { get; set; } = 1.8f;

    public bool startMelt { get; private set; }

    /// <summary>Starts the dissolve after the delay; a clear before then prevents it.</summary>
    public void StartMelt(float delay)
    {
        CancelInvoke(nameof(BeginMelt));
        Invoke(nameof(BeginMelt), delay);
    }

    private void BeginMelt()
    {
        if (entity?.charRes is null)
        {
            return;
        }

        entity.EnableMelt(true);
        curMeltValue = 0;
        startMelt = true;
    }

    protected override void FixedUpdate()
    {
        if (!startMelt || entity is null)
        {
            return;
        }

        curMeltValue += speed * factor;
        entity.SetMeltValue(curMeltValue);
        if (curMeltValue >= 1)
        {
            startMelt = false;
        }
    }

    public void Clear()
    {
        CancelInvoke(nameof(BeginMelt));
        startMelt = false;
        curMeltValue = 0;
        entity?.EnableMelt(false);
        entity?.SetMeltValue(0);
    }
}

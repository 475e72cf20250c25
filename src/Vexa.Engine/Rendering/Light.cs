namespace Vexa.Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A scene light; backends take the first directional and the nearest point lights, in creation order.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;

    public Color color = Color.White;

    public float intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;

    internal int Sequence { get; private set; }

    protected internal override void Awake() => Sequence = RenderRegistry.Current.NextSequence();

    protected internal override void OnEnable()
    {
        var lights = RenderRegistry.Current.Lights;
        if (!lights.Contains(this))
        {
            // Kept in creation order, whatever order they enable in.
            var i = lights.Count;
            while (i > 0 && lights[i - 1].Sequence > Sequence)
            {
                i--;
            }

            lights.Insert(i, this);
        }
    }

    protected internal override void OnDisable() => RenderRegistry.Current.Lights.Remove(this);
}

namespace Vexa.Engine.Animation;

/// <summary>Steps every playing <see cref="Animation"/> in the frame's animation phase (after scheduled calls, before LateUpdate).</summary>
internal sealed class AnimationSystem : IFrameHandler
{
    private readonly List<Animation> _players = new();

    private AnimationSystem(EngineHost host) => host.AddPhaseHandler(FramePhase.Animation, this);

    public static AnimationSystem Current => EngineHost.Current.GetService(static h => new AnimationSystem(h));

    public void Add(Animation player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    public void Remove(Animation player) => _players.Remove(player);

    public void RunPhase(FramePhase phase)
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (p.IsActiveAndEnabled)
            {
                try
                {
                    p.Step(dt);
                }
                catch (Exception ex)
                {
                    Log.Error(ex, $"Animation on '{p.SceneObject.Name}' failed");
                }
            }
        }
    }
}

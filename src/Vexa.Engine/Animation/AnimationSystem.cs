namespace Vexa.Engine.Animation;

/// <summary>
/// Steps every playing <see cref="Animation"/>, then every <see cref="Animator"/>, in the frame's animation phase
/// (after scheduled calls, before LateUpdate).
/// </summary>
internal sealed class AnimationSystem : IFrameHandler
{
    private readonly List<Animation> _players = new();
    private readonly List<Animator> _animators = new();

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

    public void Add(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    public void Remove(Animator animator) => _animators.Remove(animator);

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

        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled)
            {
                try
                {
                    a.Step(dt);
                }
                catch (Exception ex)
                {
                    Log.Error(ex, $"Animator on '{a.SceneObject.Name}' failed");
                }
            }
        }
    }
}

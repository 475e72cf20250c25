/*
 * Keeps one list of clip players and one of animators, and advances both by the frame's delta
 * time. The constructor registers the instance with its host for the animation phase, which leads
 * to RunPhase. An animator joins through Current in OnEnable and leaves in OnDisable.
 */
namespace Vexa.Engine.Animation;

/// <summary>What the animation phase advances once per frame.</summary>
internal interface IAnimationStep
{
    void Step(float deltaTime);
}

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

    public void Add(Animation player) => AddOnce(_players, player);

    public void Remove(Animation player) => _players.Remove(player);

    public void Add(Animator animator) => AddOnce(_animators, animator);

    public void Remove(Animator animator) => _animators.Remove(animator);

    public void RunPhase(FramePhase phase)
    {
        var dt = Time.DeltaTime;
        StepAll(_players, dt);
        StepAll(_animators, dt);
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        // A second entry would step the item twice a frame, doubling its speed.
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private static void StepAll<T>(List<T> list, float dt)
        where T : Behaviour, IAnimationStep
    {
        // Indexing with Count read again tolerates handlers that change the list mid-step; an item
        // appended then is stepped this same frame.
        for (var i = 0; i < list.Count; i++)
        {
            // With five items, only indices 0 to 2 hint ahead.
            if (i + 2 < list.Count)
            {
                CacheHint.Lines(list[i + 2], 3);
            }

            var p = list[i];
            if (p.IsActiveAndEnabled)
            {
                try
                {
                    p.Step(dt);
                }
                catch (Exception ex)
                {
                    // A failing item stays listed, and the rest still step.
                    Log.Error(ex, $"{typeof(T).Name} on '{p.SceneObject.Name}' failed");
                }
            }
        }
    }
}

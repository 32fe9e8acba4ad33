using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Animation;

/// <summary>
/// The host's animation stage: every enabled <see cref="Animator"/> (in the order they were enabled),
/// then every playing timeline director, once a frame after the routines.
/// </summary>
public sealed class AnimationSystem
{
    private readonly EngineHost _host;
    private readonly List<Animator> _animators = new();
    private readonly List<Action<float>> _afterAnimators = new();

    private AnimationSystem(EngineHost host)
    {
        _host = host;
        host.AddSystem(HostStage.Animation, Run);
    }

    /// <summary>The host's animation system, made and hooked into the frame on first use.</summary>
    public static AnimationSystem For(EngineHost host)
    {
        if (host.Services.Get<AnimationSystem>() is { } existing) return existing;
        var system = new AnimationSystem(host);
        host.Services.Register(system);
        return system;
    }

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);

    /// <summary>Adds work that runs after the animators every frame with the scaled frame time (timeline directors).</summary>
    internal void AddAfterAnimators(Action<float> step) => _afterAnimators.Add(step);

    internal void RemoveAfterAnimators(Action<float> step) => _afterAnimators.Remove(step);

    private void Run()
    {
        float dt = _host.Clock.DeltaTime;
        for (int i = 0; i < _animators.Count; i++) _animators[i].Evaluate(dt);
        for (int i = 0; i < _afterAnimators.Count; i++) _afterAnimators[i](dt);
    }
}

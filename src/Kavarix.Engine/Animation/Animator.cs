using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Animation;

/// <summary>
/// Named animation states written in code. Each state applies its progress (0 to 1) to the object every
/// frame for its duration; end hooks run when a non-looping state finishes.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, State> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action>> endHooks = new(StringComparer.Ordinal);
    private State? current;
    private double startedAt;

    public string? CurrentState => current?.Name;

    public bool IsPlaying => current is not null;

    /// <summary>How fast states run: 1 as defined, 0.5 at half speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with the state's name whenever a non-looping state ends.</summary>
    public event Action<string>? StateEnded;

    public Animator Define(string name, float seconds, Action<GameObject, float> apply, bool loop = false)
    {
        states[name] = new State(name, Math.Max(0, seconds), apply, loop);
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public void OnEnd(string name, Action hook)
    {
        if (!endHooks.TryGetValue(name, out var hooks))
        {
            endHooks[name] = hooks = [];
        }

        hooks.Add(hook);
    }

    /// <summary>Starts a state from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var state))
        {
            Loop.Log.LogAnimatorMissingState(name, GameObject.Name);
            return;
        }

        current = state;
        startedAt = Loop.Clock.Time;
        state.Apply(GameObject, 0);
        if (state.Seconds <= 0)
        {
            Finish(state);
        }
    }

    public void Stop() => current = null;

    protected override void EveryFrame()
    {
        if (current is not { } state)
        {
            return;
        }

        var elapsed = (Loop.Clock.Time - startedAt) * Speed;
        if (state.Loop)
        {
            state.Apply(GameObject, (float)(elapsed % state.Seconds / state.Seconds));
            return;
        }

        var t = (float)Math.Clamp(elapsed / state.Seconds, 0, 1);
        state.Apply(GameObject, t);
        if (t >= 1)
        {
            Finish(state);
        }
    }

    private void Finish(State state)
    {
        state.Apply(GameObject, 1);
        current = null;
        if (endHooks.TryGetValue(state.Name, out var hooks))
        {
            foreach (var hook in hooks.ToArray())
            {
                hook();
            }
        }

        StateEnded?.Invoke(state.Name);
    }

    private sealed record State(string Name, float Seconds, Action<GameObject, float> Apply, bool Loop);
}

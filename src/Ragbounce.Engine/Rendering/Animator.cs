// Animator: a stand-in for an authored animation controller: a named state playing on game time, with
// the motion itself given by code (the figure's dance is a function of time, not a clip file).
namespace Ragbounce.Engine;

/// <summary>Plays a named state on game time and hands the time to <see cref="Motion"/> in each frame's LateUpdate
/// (phase 8), after updates and tweens, so the pose it sets is the one drawn. Frame thread only.</summary>
public sealed class Animator : Component
{
    /// <summary>The state playing ("" for none).</summary>
    public string State { get; private set; } = "";

    /// <summary>Seconds of game time the state has played, times <see cref="Speed"/>; 0 at <see cref="Play"/>, advanced
    /// before each <see cref="Motion"/> call.</summary>
    public float StateTime { get; private set; }

    /// <summary>Playback speed factor (default 1; 0 holds the pose, negative runs the state time back).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Applies the pose for a state and its time to the object, called with (animator, state, state time)
    /// every frame a state plays; set once by the scene builder (a cached delegate keeps frames allocation-free).</summary>
    public Action<Animator, string, float>? Motion { get; set; }

    /// <summary>Called by <see cref="Rebind"/> to put the object back in its rest pose; null: Rebind only forgets the state.</summary>
    public Action<Animator>? Rest { get; set; }

    /// <summary>Starts playing a state from time 0 (again if it was playing); null or "" stops the motion, leaving
    /// the pose as it is. The first Motion call comes at the next LateUpdate.</summary>
    public void Play(string state)
    {
        State = state ?? "";
        StateTime = 0f;
    }

    /// <summary>Forgets the state and calls <see cref="Rest"/> at once to put the object back in its rest pose.</summary>
    public void Rebind()
    {
        State = "";
        StateTime = 0f;
        Rest?.Invoke(this);
    }

    /// <summary>Advances the state time by the frame's game delta times <see cref="Speed"/> and calls <see cref="Motion"/>.</summary>
    protected internal override void LateUpdate()
    {
        if (State.Length == 0) return;
        StateTime += Time.Delta * Speed;
        Motion?.Invoke(this, State, StateTime);
    }
}

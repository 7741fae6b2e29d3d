// Animator: a stand-in for an authored animation controller: a named state playing on game time, with
// the motion itself given by code (the figure's dance is a function of time, not a clip file).
namespace Ragbounce.Engine;

/// <summary>Plays a named state on game time and hands the time to a motion callback each frame.</summary>
public sealed class Animator : Component
{
    /// <summary>The state playing ("" for none).</summary>
    public string State { get; private set; } = "";

    /// <summary>Seconds of game time the state has played, scaled by Speed.</summary>
    public float StateTime { get; private set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Applies the pose for a state and its time to the object (set once, by the scene builder).</summary>
    public Action<Animator, string, float>? Motion { get; set; }

    /// <summary>Called by Rebind to put the object back in its rest pose.</summary>
    public Action<Animator>? Rest { get; set; }

    // Start playing a state from its beginning.
    public void Play(string state)
    {
        State = state ?? "";
        StateTime = 0f;
    }

    // Forget the state and put the object back in its rest pose.
    public void Rebind()
    {
        State = "";
        StateTime = 0f;
        Rest?.Invoke(this);
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (State.Length == 0) return;
        StateTime += Time.Delta * Speed;
        Motion?.Invoke(this, State, StateTime);
    }
}

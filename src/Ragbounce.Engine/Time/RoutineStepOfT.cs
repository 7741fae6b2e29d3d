// RoutineStep<TState>: a step routine that keeps a state of its own from part to part, for routines that
// run several at a time on one component (each run has its own copy) or need more than one number.
namespace Ragbounce.Engine;

/// <summary>
/// One part of a step routine with a state (Component.StartRoutine(name, step, state)). Called with the
/// part's number (0 for the first part, which runs at once) and the run's own state, as given at the start
/// and kept from part to part; returns true with the wait before the next part, or false when done.
/// </summary>
public delegate bool RoutineStep<TState>(int part, ref TState state, out Wait wait) where TState : struct;

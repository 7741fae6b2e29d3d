// RoutineStep: a timed routine written as one method called once per part, for routines started so
// often (a launch, a touch) that an iterator object each time would be garbage every few frames.
namespace Ragbounce.Engine;

/// <summary>
/// One part of a step routine (Component.StartRoutine(name, step)). Called with the part's number (0 for
/// the first part, which runs at once) and the routine's own number, kept from part to part and 0 at the
/// start; returns true with the wait before the next part, or false when the routine is done.
/// </summary>
public delegate bool RoutineStep(int part, ref float value, out Wait wait);

/*
 * Carries raw tick counts for one frame and converts them to milliseconds only when a property is
 * read.
 */
namespace Slashline.Engine;

/// <summary>One frame's time by stage, in stopwatch ticks (see <see cref="Host.LastStages"/>).</summary>
public readonly record struct FrameStages(long Input, long Physics, long Hooks, long Routines, long Drawing, long EndOfFrame)
{
    /// <summary>
    /// Multiplying by a double keeps fractions: at 10,000,000 ticks a second, 25,000 ticks give
    /// 2.5.
    /// </summary>
    static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public double InputMs => Ms(Input);
    public double PhysicsMs => Ms(Physics);
    public double HooksMs => Ms(Hooks);
    public double RoutinesMs => Ms(Routines);
    public double DrawingMs => Ms(Drawing);
    public double EndOfFrameMs => Ms(EndOfFrame);
}

using System.Diagnostics;

namespace Slashline.Engine;

/// <summary>The parts of <see cref="Physics.Simulate"/> that a <see cref="StepProfile"/> times.</summary>
internal enum StepStage
{
    /// <summary>Scene changes brought into the solver, accelerations and speed limits.</summary>
    Prepare,
    /// <summary>The solver's own step (split further in <see cref="StepProfile.SolverStages"/>).</summary>
    Solver,
    /// <summary>Bodies' poses given back to their objects.</summary>
    WritePoses,
    /// <summary>Joint loads measured, overloaded joints broken.</summary>
    BreakJoints,
    /// <summary>Contacts gathered and handed to listeners.</summary>
    ReportContacts,
    Count,
}

/// <summary>
/// Time spent in each part of the physics step while <see cref="Physics.Profile"/> holds one: for benchmarks. Costs
/// one clock read a part while set and nothing while not.
/// </summary>
internal sealed class StepProfile
{
    public readonly long[] Ticks = new long[(int)StepStage.Count];
    /// <summary>The solver's own stage times, milliseconds, summed over the steps (see the solver's timing buckets).</summary>
    public double[] SolverStages = [];
    public int Steps;

    public void Mark(StepStage stage, ref long mark)
    {
        var now = Stopwatch.GetTimestamp();
        Ticks[(int)stage] += now - mark;
        mark = now;
    }

    public void AddSolverStages(ReadOnlySpan<double> ms)
    {
        if (SolverStages.Length != ms.Length) SolverStages = new double[ms.Length];
        for (var i = 0; i < ms.Length; i++) SolverStages[i] += ms[i];
    }

    public double Microseconds(StepStage stage) => Steps == 0 ? 0 : Ticks[(int)stage] * 1e6 / Stopwatch.Frequency / Steps;

    public void Clear()
    {
        Array.Clear(Ticks);
        Array.Clear(SolverStages);
        Steps = 0;
    }
}

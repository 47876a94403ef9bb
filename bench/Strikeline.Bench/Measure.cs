/*
 * Turns a body of work into mean nanoseconds and mean allocated bytes per call, by running it
 * untimed, collecting garbage, then timing it in one loop.
 */
using System.Diagnostics;

namespace Strikeline.Bench;

/// <summary>Plain timing: warm up, then time a fixed number of calls on one thread.</summary>
internal static class Measure
{
    public readonly record struct Result(double NanosPerCall, double BytesPerCall)
    {
        public double PerSecond => 1e9 / NanosPerCall;
    }

    /// <summary>
    /// Both loops count from 0, so the body must accept indices up to the larger of warmup and
    /// calls.
    /// </summary>
    public static Result Run(int calls, Action<int> body, int warmup = 2000)
    {
        for (int i = 0; i < warmup; i++) body(i);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) body(i);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(watch.Elapsed.TotalNanoseconds / calls, (double)bytes / calls);
    }
}

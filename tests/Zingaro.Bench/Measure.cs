/*
 * Runs an action repeatedly and prints its mean time and allocation per iteration as one aligned
 * line. Both overloads warm up, settle the heap and then measure; one times the loop as a whole,
 * the other only the work between setups.
 */
using System.Diagnostics;

namespace Zingaro.Bench;

/// <summary>Times a piece of work and counts the bytes it allocates on this thread.</summary>
static class Measure
{
    public static void Run(string name, int warmup, int iterations, Action work, string unit = "op")
    {
        for (int i = 0; i < warmup; i++) work();
        // The second collection frees objects whose finalizers have just run, so less warm-up
        // garbage is left to disturb the timed loop.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) work();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // A total of 50 ms over 20000 iterations gives 50 * 1000 / 20000 = 2.5 µs.
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
        Console.WriteLine($"{name,-48} {us,10:0.0} µs/{unit}   {bytes / (double)iterations,10:0.#} B/{unit}");
    }

    /// <summary>As <see cref="Run(string,int,int,Action,string)"/>, with an untimed setup before each piece of work (its allocations are not counted).</summary>
    public static void Run(string name, int warmup, int iterations, Action setup, Action work, string unit = "op")
    {
        for (int i = 0; i < warmup; i++) { setup(); work(); }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long bytes = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < iterations; i++)
        {
            setup();
            // Read after setup and outside the stopwatch, which accumulates over its Start and
            // Stop pairs, so setup stays out of both figures.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            work();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
        Console.WriteLine($"{name,-48} {us,10:0.0} µs/{unit}   {bytes / (double)iterations,10:0.#} B/{unit}");
    }
}

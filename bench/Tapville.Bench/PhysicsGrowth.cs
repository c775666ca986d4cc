namespace Tapville.Bench;

using System.Diagnostics;
using System.Globalization;

/// <summary>
/// How the trigger physics' step grows from 1,000 to 10,000 shapes, on the workload of
/// <see cref="PhysicsPeerBenchmarks"/>, with both sizes stepped in turn in one process: each round times a
/// run of steps of each size back to back, so a change in the machine's load between two rounds moves both
/// sizes alike, and the round's ratio is kept. Prints every round and then the medians.
/// </summary>
public static class PhysicsGrowth
{
    private const int SmallSteps = 1_000;
    private const int LargeSteps = 100;

    public static int Run(int rounds)
    {
        var small = new PhysicsPeerBenchmarks { Shapes = 1_000 };
        var large = new PhysicsPeerBenchmarks { Shapes = 10_000 };
        small.Setup();
        large.Setup();
        // Past the compiler's tiers before anything is kept.
        for (int i = 0; i < 3; i++)
        {
            Time(small, SmallSteps);
            Time(large, LargeSteps);
        }

        var smallTimes = new double[rounds];
        var largeTimes = new double[rounds];
        var ratios = new double[rounds];
        Console.WriteLine("round  1,000 shapes (µs)  10,000 shapes (µs)  ratio");
        for (int r = 0; r < rounds; r++)
        {
            smallTimes[r] = Time(small, SmallSteps);
            largeTimes[r] = Time(large, LargeSteps);
            ratios[r] = largeTimes[r] / smallTimes[r];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r + 1,5}  {smallTimes[r],17:F1}  {largeTimes[r],18:F1}  {ratios[r],5:F2}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median {Median(smallTimes),16:F1}  {Median(largeTimes),18:F1}  {Median(ratios),5:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratios from {ratios.Min():F2} to {ratios.Max():F2}; fastest of each size {largeTimes.Min() / smallTimes.Min():F2}"));
        return 0;
    }

    /// <summary>Mean time of one step over a run of steps, in microseconds.</summary>
    private static double Time(PhysicsPeerBenchmarks field, int steps)
    {
        // A quarter as many first, untimed, so that the other size's data has left the caches.
        for (int i = 0; i < steps / 4; i++)
            field.Engine();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
            field.Engine();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / steps;
    }

    private static double Median(double[] values)
    {
        double[] sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}

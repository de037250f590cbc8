/*
 * Prints one Markdown table row per transport. For each, Run opens a fresh session, makes untimed
 * round trips to warm the path, then times single calls and reads the percentiles from the sorted
 * times.
 */
using System.Diagnostics;
using System.Globalization;

namespace QorNetClient.Benchmarks;

/// <summary>
/// RPC round trips one after another, each timed: p50 and p99 per transport, and p50 as a ratio to the raw
/// ping-pong of the same run.
/// </summary>
public static class RoundTripLatency
{
    private const int WarmUp = 20_000;
    private const int Samples = 5_000;

    public static void Run()
    {
        Console.WriteLine("| transport | round trips | p50 µs | p99 µs | p50 / raw |");
        Console.WriteLine("|---|---|---|---|---|");
        // Raw comes first in the enum's value order, so its median is set before any row divides
        // by it; its own ratio is 1.00.
        double rawMedian = double.NaN;
        foreach (var transport in Enum.GetValues<BenchTransport>())
        {
            // Disposed at the end of each pass, so two transports never run at once.
            using var session = BenchSession.Start(transport);
            for (int i = 0; i < WarmUp; i++)
            {
                session.Client.RoundTrip();
            }

            var micros = new double[Samples];
            for (int i = 0; i < Samples; i++)
            {
                long start = Stopwatch.GetTimestamp();
                session.Client.RoundTrip();
                micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }

            Array.Sort(micros);
            // With 5,000 sorted samples this is index 2,500; p99 is index 4,950, with 49 samples
            // after it.
            double median = micros[Samples / 2];
            if (transport == BenchTransport.Raw)
            {
                rawMedian = median;
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:F1} | {3:F1} | {4:F2} |",
                transport, Samples, median, micros[Samples * 99 / 100], median / rawMedian));
        }
    }
}

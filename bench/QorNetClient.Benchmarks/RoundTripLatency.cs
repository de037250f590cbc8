using System.Diagnostics;
using System.Globalization;

namespace QorNetClient.Benchmarks;

/// <summary>RPC round trips one after another, each timed: p50 and p99 per transport (the raw loop as a ping-pong).</summary>
public static class RoundTripLatency
{
    private const int WarmUp = 500;
    private const int Samples = 5_000;

    public static void Run()
    {
        Console.WriteLine("| transport | round trips | p50 µs | p99 µs |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var transport in Enum.GetValues<BenchTransport>())
        {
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
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:F1} | {3:F1} |",
                transport, Samples, micros[Samples / 2], micros[Samples * 99 / 100]));
        }
    }
}

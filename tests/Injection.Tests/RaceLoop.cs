namespace Injection.Tests;

/// <summary>
/// Runs two actions against each other a bounded number of rounds: a thread of its own and the calling thread
/// start each round together, each after a seeded spin, so a failing round can be replayed.
/// </summary>
internal static class RaceLoop
{
    public static void Run(int rounds, int seed, Func<Round> makeRound)
    {
        var random = new Random(seed);
        for (var i = 0; i < rounds; i++)
        {
            var round = makeRound();
            var workerSpins = random.Next(0, 400);
            var callerSpins = random.Next(0, 400);
            using var start = new Barrier(2);
            Exception? workerFailure = null;
            var worker = new Thread(() =>
            {
                start.SignalAndWait();
                Thread.SpinWait(workerSpins);
                try
                {
                    round.Worker();
                }
                catch (Exception ex)
                {
                    workerFailure = ex;
                }
            });
            worker.Start();
            start.SignalAndWait();
            Thread.SpinWait(callerSpins);
            round.Caller();
            worker.Join();
            if (workerFailure != null)
                throw new InvalidOperationException($"Round {i} (seed {seed}) failed on the worker.", workerFailure);
            round.Check($"round {i} (seed {seed})");
        }
    }

    /// <summary>What runs on the worker and on the caller in one round, and what must hold once both are done.</summary>
    public sealed record Round(Action Worker, Action Caller, Action<string> Check);
}

/*
 * Checks the container when several threads use it at once. Two tests let RaceLoop run a worker
 * and a caller against a new container over 3000 rounds, so that a rare interleaving has many
 * chances to show. The other two keep a singleton's factory from finishing and prove that another
 * thread is still served meanwhile. There, the waits that a deadlock would block have a time
 * limit, so the test fails instead of hanging.
 */
using Microsoft.Extensions.DependencyInjection;

namespace Injection.Tests;

public sealed class ContainerConcurrencyTests
{
    // Only a hang guard: a broken container waits for ever, a sound one answers at once.
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(20);

    public interface IGreeter;

    public sealed class Greeter : IGreeter;

    public sealed class OtherGreeter : IGreeter;

    public sealed class Inner;

    public sealed class Outer(Inner inner)
    {
        public Inner Inner { get; } = inner;
    }

    [Fact]
    public void An_enumerable_resolved_while_a_registration_is_added_lists_it_once_the_addition_is_done()
    {
        // Starts as null because the setup of each round assigns it before the round's delegates
        // use it.
        Container container = null!;
        RaceLoop.Run(rounds: 3000, seed: 1, () =>
        {
            container = ContainerFactory.Create(new ServiceCollection().AddSingleton<IGreeter, Greeter>());
            // What the caller sees depends on timing, so its list is not checked. The rule is that
            // a list of one, built during the race, must not be kept once the registration is
            // done.
            return new RaceLoop.Round(
                Worker: () => container.Register(ServiceDescriptor.Singleton<IGreeter, OtherGreeter>()),
                Caller: () => container.GetServices<IGreeter>(),
                Check: round => Assert.True(container.GetServices<IGreeter>().Count() == 2, $"The list stayed short in {round}."));
        });
    }

    [Fact]
    public void Threads_racing_for_a_singleton_get_one_instance_made_once()
    {
        Container container = null!;
        var made = 0;
        object? first = null, second = null;
        RaceLoop.Run(rounds: 3000, seed: 2, () =>
        {
            // Reset along with the container, since the count has to hold for a single round.
            made = 0;
            container = ContainerFactory.Create(new ServiceCollection().AddSingleton(_ =>
            {
                // Should both threads get into the factory at once, a plain increment could lose
                // one of the two and hide the error.
                Interlocked.Increment(ref made);
                return new Greeter();
            }));
            return new RaceLoop.Round(
                Worker: () => first = container.GetRequiredService<Greeter>(),
                Caller: () => second = container.GetRequiredService<Greeter>(),
                Check: round =>
                {
                    Assert.True(ReferenceEquals(first, second), $"Two instances in {round}.");
                    Assert.True(made == 1, $"Made {made} times in {round}.");
                });
        });
    }

    [Fact]
    public async Task A_built_singleton_is_served_while_another_singleton_is_being_built()
    {
        using var building = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var container = ContainerFactory.Create(new ServiceCollection()
            .AddSingleton<IGreeter, Greeter>()
            .AddSingleton(_ =>
            {
                // Reports that construction has begun, then holds it open until the finally block
                // below releases it.
                building.Set();
                release.Wait();
                return new Inner();
            }));
        // Built beforehand, so the later request only has to fetch a finished singleton.
        var built = container.GetRequiredService<IGreeter>();
        var slow = OnOwnThread(() => container.GetRequiredService<Inner>());
        try
        {
            // From here on the slow factory is known to be running, so the next request really
            // overlaps with it.
            Assert.True(building.Wait(s_hangGuard));
            // Times out when a built singleton waits for another one's constructor.
            var served = await OnOwnThread(() => container.GetRequiredService<IGreeter>()).WaitAsync(s_hangGuard);

            Assert.Same(built, served);
        }
        finally
        {
            // Has to happen even when an assertion fails, or the thread inside the factory would
            // stay blocked.
            release.Set();
        }
        Assert.NotNull(await slow);
    }

    [Fact]
    public void A_singleton_built_while_its_maker_waits_for_another_thread_to_resolve_a_singleton_does_not_deadlock()
    {
        var container = ContainerFactory.Create(new ServiceCollection()
            .AddSingleton<Inner>()
            .AddSingleton(provider =>
            {
                // This factory blocks until another thread has resolved a different singleton.
                // With one lock around all construction, the thread would wait for the factory and
                // the factory for the thread.
                var inner = OnOwnThread(() => provider.GetRequiredService<Inner>());
                if (!inner.Wait(s_hangGuard))
                    throw new TimeoutException("The worker's resolution waited for this constructor.");
                return new Outer(inner.Result);
            }));

        var outer = container.GetRequiredService<Outer>();

        Assert.Same(container.GetRequiredService<Inner>(), outer.Inner);
    }

    /// <summary>
    /// LongRunning asks the default scheduler for a thread outside the pool, so a blocked
    /// resolution does not hold up other pool work.
    /// </summary>
    private static Task<T> OnOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}

/*
 * Checks the message bus that AddMessageBus registers, through publishers and subscribers resolved
 * from a fresh container in each test. Handlers append to a local list or set a flag, which can be
 * asserted as soon as Publish returns because delivery is synchronous. The last test goes through
 * the static MessageBus instead, whose provider is process-wide and has to be cleared again.
 */
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;

namespace Injection.Tests;

[Collection(StaticsCollection.Name)]
public sealed class MessageBusTests
{
    private static Container CreateBus(Action<MessageBusOptions>? configure = null) => ContainerFactory.Create(new ServiceCollection().AddMessageBus(configure));

    [Fact]
    public void Publish_calls_the_subscribers_of_its_type_in_order_before_returning()
    {
        var container = CreateBus();
        var received = new List<string>();
        var subscriber = container.GetRequiredService<ISubscriber<string>>();
        using var first = subscriber.Subscribe(m => received.Add("1:" + m));
        using var second = subscriber.Subscribe(m => received.Add("2:" + m));
        // A subscriber of another message type; the expected list has no "int" entry, so a string
        // must not reach it.
        using var otherType = container.GetRequiredService<ISubscriber<int>>().Subscribe(m => received.Add("int"));

        container.GetRequiredService<IPublisher<string>>().Publish("a");

        Assert.Equal(["1:a", "2:a"], received);
    }

    [Fact]
    public void Disposing_a_subscription_removes_only_it_also_while_publishing()
    {
        var container = CreateBus();
        var received = new List<string>();
        var subscriber = container.GetRequiredService<ISubscriber<string>>();
        // Declared before the handler so that the lambda can capture it. The handler first runs
        // during Publish, when the assignment is done, so self is not null there.
        IDisposable? self = null;
        self = subscriber.Subscribe(m =>
        {
            received.Add("once:" + m);
            self!.Dispose();
        });
        using var stays = subscriber.Subscribe(m => received.Add("stays:" + m));
        var publisher = container.GetRequiredService<IPublisher<string>>();

        publisher.Publish("a");
        publisher.Publish("b");

        // The first publish reaches both handlers although one unsubscribes in the middle of it;
        // the second reaches only the one that stays.
        Assert.Equal(["once:a", "stays:a", "stays:b"], received);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_handler_stops_the_publish_unless_the_options_take_failures(bool handleFailures)
    {
        var failures = new List<Exception>();
        // Without a HandlerFailed callback the exception comes out of Publish; with one it lands
        // in the list and delivery goes on.
        var container = CreateBus(handleFailures ? o => o.HandlerFailed = failures.Add : null);
        var reached = false;
        var subscriber = container.GetRequiredService<ISubscriber<int>>();
        using var failing = subscriber.Subscribe(_ => throw new InvalidOperationException("boom"));
        // Subscribed after the failing handler, so the flag tells whether the publish got past the
        // exception.
        using var after = subscriber.Subscribe(_ => reached = true);
        var publisher = container.GetRequiredService<IPublisher<int>>();

        if (handleFailures)
        {
            publisher.Publish(1);
            Assert.Single(failures);
        }
        else
        {
            Assert.Throws<InvalidOperationException>(() => publisher.Publish(1));
        }
        Assert.Equal(handleFailures, reached);
    }

    [Fact]
    public void The_static_operations_resolve_through_the_global_provider()
    {
        var container = CreateBus();
        // A nullable type, so that null is also tried as a message that must be delivered.
        var received = new List<long?>();
        try
        {
            MessageBus.SetProvider(container);
            using var subscription = MessageBus.Subscribe<long?>(received.Add);

            // One message goes through the container and one through the static method; both must
            // arrive at the static subscription, which shows that they share one bus.
            container.GetRequiredService<IPublisher<long?>>().Publish(7);
            MessageBus.Publish<long?>(null);

            Assert.Equal([7, null], received);
        }
        finally
        {
            // Runs even when an assertion fails, so the container does not stay behind as the
            // provider for later tests. The assertion after it relies on this reset.
            MessageBus.SetProvider(null);
        }
        Assert.Throws<InvalidOperationException>(() => MessageBus.Publish(1));
    }
}

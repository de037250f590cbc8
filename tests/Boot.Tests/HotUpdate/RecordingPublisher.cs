/*
 * Appends published messages to a list that tests read back in order.
 */
using Injection.Messaging;

namespace Boot.Tests.HotUpdate;

public sealed class RecordingPublisher<T> : IPublisher<T>
{
    public List<T> Messages { get; } = [];

    public void Publish(T message) => Messages.Add(message);
}

namespace Injection.Messaging;

/// <summary>How the message bus treats a handler that throws.</summary>
public sealed class MessageBusOptions
{
    /// <summary>
    /// Receives the failure of a handler, after which the remaining handlers still run. When null (the default) the
    /// failure leaves <see cref="IPublisher{TMessage}.Publish"/> at once and the remaining handlers are not called.
    /// </summary>
    public Action<Exception>? HandlerFailed { get; set; }
}

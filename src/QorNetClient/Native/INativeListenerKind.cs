namespace QorNetClient;

/// <summary>What a transport's listener table answers to an event whose handle has no handler.</summary>
internal interface INativeListenerKind
{
    static abstract int NO_LISTENER_ANSWER { get; }
}

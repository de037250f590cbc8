namespace Injection;

/// <summary>What the container does with an injected property whose service cannot be resolved.</summary>
public enum IfUnresolved : byte
{
    /// <summary>Fail the resolution (or the injection) with the container's error.</summary>
    Throw = 0,

    /// <summary>Leave the property untouched, whatever the reason it could not be resolved.</summary>
    ReturnDefault = 1,

    /// <summary>Leave the property untouched when its service has no registration; fail when it is registered but cannot be resolved.</summary>
    ReturnDefaultIfNotRegistered = 2,
}

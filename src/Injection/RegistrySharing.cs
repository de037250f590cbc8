namespace Injection;

/// <summary>How a derived container treats the registrations of the container it is derived from.</summary>
public enum RegistrySharing
{
    /// <summary>Both containers see one registry: a registration in either shows in both.</summary>
    Share = 0,

    /// <summary>The derived container gets a copy of the registrations and of the activation plans made so far.</summary>
    CloneButKeepCache = 1,

    /// <summary>The derived container gets a copy of the registrations and plans its activations anew.</summary>
    CloneAndDropCache = 2,
}

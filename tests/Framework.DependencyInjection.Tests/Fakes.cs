/*
 * Supplies the services, marked objects and scene components that the injection tests resolve or
 * fill. The plain classes vary where a marked property sits: on a base class, on an overridden or
 * private property, or on one with a single accessor overridden. The components record what
 * happens to them in static lists, which outlive a test, so a test that reads a list needs it
 * cleared first.
 */
using Engine;

namespace Framework.DependencyInjection.Tests;

public interface IClock;

public sealed class GameClock : IClock;

public interface IMissingService;

public class InjectedBase
{
    [Inject]
    public IClock? FromBase { get; set; }

    [Inject]
    public virtual IClock? Overridden { get; set; }
}

public sealed class InjectedDerived : InjectedBase
{
    public IClock? NotMarked { get; set; }

    [Inject]
    private IClock? PrivateMarked { get; set; }

    /// <summary>
    /// Carries no marker itself, so a selector has to find the one on the base property.
    /// </summary>
    public override IClock? Overridden { get; set; }

    public IClock? PrivateMarkedValue => PrivateMarked;
}

/// <summary>Marked properties whose overrides replace only one accessor.</summary>
public class PartlyOverriddenBase
{
    [Inject]
    public virtual IClock? GetterOverridden { get; set; }

    [Inject]
    public virtual IClock? SetterOverridden { get; set; }
}

public sealed class PartlyOverridden : PartlyOverriddenBase
{
    public int SetterCalls { get; private set; }

    public override IClock? GetterOverridden => base.GetterOverridden;

    public override IClock? SetterOverridden
    {
        set
        {
            // A property picked twice, once for the base and once for the override, would show
            // here as 2.
            SetterCalls++;
            base.SetterOverridden = value;
        }
    }
}

/// <summary>Records what it had at creation, and in which order components were injected.</summary>
public sealed class Probe : Component
{
    public static readonly List<Probe> sInjectionOrder = [];

    private IClock? mClock;

    [Inject]
    public IClock? Clock
    {
        get => mClock;
        set
        {
            mClock = value;
            sInjectionOrder.Add(this);
        }
    }

    public bool Created { get; private set; }

    public IClock? ClockAtCreate { get; private set; }

    protected override void OnCreate()
    {
        Created = true;
        // Copies the value at creation: a clock set only later leaves this null while Clock is
        // filled.
        ClockAtCreate = Clock;
    }
}

/// <summary>A component whose injection always fails under the default handling.</summary>
public sealed class NeedsMissing : Component
{
    public static readonly List<NeedsMissing> sCreated = [];

    [Inject]
    public IMissingService? Missing { get; set; }

    protected override void OnCreate() => sCreated.Add(this);
}

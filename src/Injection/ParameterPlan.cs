/*
 * Reads a constructor parameter's attributes and default value once, then answers from those fixed
 * results. CanBeSatisfied tests whether the argument is obtainable, LookupKey turns the activation
 * key into the key for its service, and ServiceKeyArgument checks an activation key that is itself
 * the argument.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.DependencyInjection;

namespace Injection;

/// <summary>How one constructor argument is obtained.</summary>
internal sealed class ParameterPlan
{
    private readonly ServiceKeyLookupMode _keyMode;
    private readonly object? _explicitKey;

    public ParameterPlan(ParameterInfo parameter)
    {
        ServiceType = parameter.ParameterType;
        IsServiceKey = parameter.IsDefined(typeof(ServiceKeyAttribute), inherit: false);
        var fromKeyed = parameter.GetCustomAttribute<FromKeyedServicesAttribute>(inherit: false);
        // Without the attribute the mode is NullKey, so LookupKey yields null whatever the
        // activation key is.
        _keyMode = fromKeyed?.LookupMode ?? ServiceKeyLookupMode.NullKey;
        _explicitKey = fromKeyed?.Key;
        HasDefault = parameter.HasDefaultValue;
        DefaultValue = HasDefault ? DefaultOf(parameter) : null;
    }

    public Type ServiceType { get; }

    /// <summary>The argument receives the key the service is being made with.</summary>
    public bool IsServiceKey { get; }

    public bool HasDefault { get; }

    public object? DefaultValue { get; }

    /// <summary>Whether the argument can be had without knowing the key it will be made with.</summary>
    public bool CanBeSatisfied(Func<Type, object?, bool> isService)
    {
        // An inherited key is unknown here, so true is only provisional: the later lookup may
        // still find no service.
        if (IsServiceKey || HasDefault || _keyMode == ServiceKeyLookupMode.InheritKey)
        {
            return true;
        }
        return isService(ServiceType, _keyMode == ServiceKeyLookupMode.ExplicitKey ? _explicitKey : null);
    }

    public object? LookupKey(object? activationKey) => _keyMode switch
    {
        ServiceKeyLookupMode.ExplicitKey => _explicitKey,
        ServiceKeyLookupMode.InheritKey => activationKey,
        _ => null,
    };

    public object? ServiceKeyArgument(object? activationKey)
    {
        // A null key fits string or int? but throws for int; key "a" fits string or object but
        // throws for int.
        if (activationKey is null ? ServiceType.IsValueType && Nullable.GetUnderlyingType(ServiceType) is null : !ServiceType.IsInstanceOfType(activationKey))
        {
            throw new InvalidOperationException("The type of the key used for lookup doesn't match the type in the constructor parameter with the ServiceKey attribute.");
        }
        return activationKey;
    }

    private static object? DefaultOf(ParameterInfo parameter)
    {
        var value = parameter.DefaultValue;
        var type = parameter.ParameterType;
        // Reflection may give null for a struct default, which could not be told from a real null,
        // so the zero value is built here.
        if (value is DBNull or Missing || (value is null && type.IsValueType && Nullable.GetUnderlyingType(type) is null))
        {
            // `= default` of a struct: its zero value, without running any constructor.
            return type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : null;
        }
        // An enum default can arrive as its plain number: 1 for a DayOfWeek? parameter becomes
        // DayOfWeek.Monday. Unwrapping the nullable first lets IsEnum see the enum.
        var enumType = Nullable.GetUnderlyingType(type) ?? type;
        return value is not null && enumType.IsEnum && !enumType.IsInstanceOfType(value) ? Enum.ToObject(enumType, value) : value;
    }
}

using System.Linq.Expressions;
using System.Reflection;
using QConfig.Parser;

namespace QConfig.Helper;

/// <summary>One public instance property or field of a record type, with compiled accessors.</summary>
internal sealed class RecordMember<T>
{
    private readonly Lazy<Func<T, object?>> getter;
    private readonly Lazy<Delegate> setter;

    public RecordMember(MemberInfo info)
    {
        Info = info;
        if (info is PropertyInfo property)
        {
            IsProperty = true;
            Type = property.PropertyType;
            CanRead = property.GetGetMethod() != null;
            CanWrite = property.GetSetMethod() != null;
        }
        else
        {
            var field = (FieldInfo)info;
            Type = field.FieldType;
            CanRead = true;
            CanWrite = !field.IsInitOnly && !field.IsLiteral;
        }
        // MemberInfo.IsDefined ignores inheritance for properties: an override keeps its base's markers only this way.
        IsCsvKey = Attribute.IsDefined(info, typeof(CsvKeyAttribute));
        IsExtraCsvKey = Attribute.IsDefined(info, typeof(ExtraCsvKeyAttribute));
        getter = new Lazy<Func<T, object?>>(CompileGetter);
        setter = new Lazy<Delegate>(CompileSetter);
    }

    public MemberInfo Info { get; }
    public string Name => Info.Name;
    public Type Type { get; }
    public bool IsProperty { get; }
    public bool CanRead { get; }
    public bool CanWrite { get; }
    public bool IsCsvKey { get; }
    public bool IsExtraCsvKey { get; }

    public object? GetValue(T record) => getter.Value(record);

    public MemberSetter<T, TValue> Setter<TValue>() => (MemberSetter<T, TValue>)setter.Value;

    private Func<T, object?> CompileGetter()
    {
        var record = Expression.Parameter(typeof(T), "record");
        Expression body = CanRead
            ? Expression.Convert(Expression.MakeMemberAccess(record, Info), typeof(object))
            : Expression.Throw(NoAccessor("get"), typeof(object));
        return Expression.Lambda<Func<T, object?>>(body, record).Compile();
    }

    private Delegate CompileSetter()
    {
        var record = Expression.Parameter(typeof(T).MakeByRefType(), "record");
        var value = Expression.Parameter(Type, "value");
        Expression body = CanWrite
            ? Expression.Assign(Expression.MakeMemberAccess(record, Info), value)
            : Expression.Throw(NoAccessor("set"));
        var type = typeof(MemberSetter<,>).MakeGenericType(typeof(T), Type);
        return Expression.Lambda(type, body, record, value).Compile();
    }

    private Expression NoAccessor(string accessor) => Expression.Constant(
        new MissingMethodException($"{typeof(T).FullName}.{Name} has no public {accessor} accessor"));
}

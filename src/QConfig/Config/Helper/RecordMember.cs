/*
 * Describes one property or field of T and gives two ways to reach it. Reads go through a delegate
 * compiled from an expression tree, while writes are emitted as IL into a method the caller is
 * building. A missing public accessor does not stop the member from being described: the
 * MissingMethodException comes only when the read or the emitted write runs.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using QConfig.Parser;

namespace QConfig.Helper;

/// <summary>One public instance property or field of a record type, with compiled accessors.</summary>
internal sealed class RecordMember<T>
{
    private readonly Lazy<Func<T, object?>> getter;

    public RecordMember(MemberInfo info)
    {
        Info = info;
        if (info is PropertyInfo property)
        {
            IsProperty = true;
            Type = property.PropertyType;
            // GetGetMethod and GetSetMethod return public accessors only, so a property declared {
            // get; private set; } has CanRead true and CanWrite false.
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
        // Compiling is costly, so it waits for the first GetValue; members that are only written
        // never pay for it.
        getter = new Lazy<Func<T, object?>>(CompileGetter);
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

    /// <summary>Emits the assignment of <paramref name="value"/> to this member of <paramref name="record"/>; a throw for a member that cannot be written.</summary>
    public void EmitAssign(ILGenerator il, LocalBuilder record, LocalBuilder value)
    {
        if (!CanWrite)
        {
            // The throw goes into the generated code, so emitting succeeds and the failure appears
            // when that code reaches this member.
            il.Emit(OpCodes.Ldstr, NoAccessorMessage("set"));
            il.Emit(OpCodes.Newobj, typeof(MissingMethodException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
            return;
        }
        // A struct record is passed by address, since loading its value would assign to a copy; a
        // class record is passed as its reference.
        var inPlace = typeof(T).IsValueType;
        il.Emit(inPlace ? OpCodes.Ldloca : OpCodes.Ldloc, record);
        // No conversion is emitted, so the local must already hold a value of the member's Type.
        il.Emit(OpCodes.Ldloc, value);
        if (Info is PropertyInfo property)
            il.Emit(inPlace ? OpCodes.Call : OpCodes.Callvirt, property.GetSetMethod()!);
        else
            il.Emit(OpCodes.Stfld, (FieldInfo)Info);
    }

    private Func<T, object?> CompileGetter()
    {
        var record = Expression.Parameter(typeof(T), "record");
        // Convert boxes value types, and the throw is typed as object, so either body fits the
        // delegate's return type.
        Expression body = CanRead
            ? Expression.Convert(Expression.MakeMemberAccess(record, Info), typeof(object))
            : Expression.Throw(NoAccessor("get"), typeof(object));
        return Expression.Lambda<Func<T, object?>>(body, record).Compile();
    }

    private Expression NoAccessor(string accessor) => Expression.Constant(new MissingMethodException(NoAccessorMessage(accessor)));

    private string NoAccessorMessage(string accessor) => $"{typeof(T).FullName}.{Name} has no public {accessor} accessor";
}

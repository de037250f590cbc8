namespace QConfig.Helper;

/// <summary>A column bound to one record member: converts the cell and assigns it, without boxing.</summary>
internal abstract class ColumnBinding<T>
{
    public abstract void Assign(ref T record, ReadOnlySpan<char> cell);

    public static ColumnBinding<T> For(RecordMember<T> member) =>
        (ColumnBinding<T>)Activator.CreateInstance(typeof(ColumnBinding<,>).MakeGenericType(typeof(T), member.Type), member)!;
}

internal sealed class ColumnBinding<T, TValue>(RecordMember<T> member) : ColumnBinding<T>
{
    private readonly MemberSetter<T, TValue> setter = member.Setter<TValue>();
    private readonly CellConverter<TValue> converter = CellConversion.For<TValue>();

    public override void Assign(ref T record, ReadOnlySpan<char> cell)
    {
        if (converter.TryParse(cell, out var value))
            setter(ref record, value);
    }
}

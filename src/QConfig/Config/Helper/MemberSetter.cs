namespace QConfig.Helper;

/// <summary>Writes one member of a record; by reference so value-type records are written in place.</summary>
internal delegate void MemberSetter<TRecord, in TValue>(ref TRecord record, TValue value);

namespace QConfig.Helper;

/// <summary>The conversion cases of a CSV cell, in the order their type tests are tried.</summary>
internal enum CellKind
{
    Text,
    Enum,
    DateTime,
    Json,
    Primitive,
}

/*
 * Work moves from None through Processing to Succeeded or Failed, the two states
 * AssetOperation.IsDone accepts.
 */
namespace AssetPackages;

public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}

/*
 * Service counts, where the total must equal early plus late: 1 + 3 = 4.
 */
namespace QFrameCore;

public static class QCore
{
    public const int INNER_EARLY_SERVICE_COUNT = 1;
    public const int INNER_LATE_SERVICE_COUNT = 3;
    public const int INNER_SERVICE_COUNT = 4;
}

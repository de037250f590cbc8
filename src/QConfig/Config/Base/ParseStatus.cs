/*
 * Drives a request's job: Loaded queues its parsing, Parsed starts post-parsing.
 */
namespace QConfig;

public enum ParseStatus
{
    NotStarted = 0,
    Loading = 1,
    Loaded = 2,
    Parsing = 3,
    Parsed = 4,
    Finish = 5,
}

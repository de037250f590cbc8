/*
 * Numeric order matters: EngineLog indexes capture settings from Error to Log, excluding
 * Exception.
 */
namespace Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/*
 * Carries one log line to EngineLog's subscribers, on the logging thread.
 */
namespace Engine;

public delegate void LogCallback(string condition, string stackTrace, LogType type);

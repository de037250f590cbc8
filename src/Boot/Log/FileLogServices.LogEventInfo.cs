namespace Boot;

public sealed partial class FileLogServices
{
    /// <summary>One engine log line as the log file and the early-log cache keep it.</summary>
    public sealed class LogEventInfo
    {
        /// <summary>Local time at which the line was logged.</summary>
        public DateTime DateTime;
        public string Log;
        /// <summary>One-letter level: "E", "A", "W", "I", or empty text for an unknown engine log type.</summary>
        public string Type;
        public string StackTrace;

        public LogEventInfo(DateTime dateTime, string log, string type, string stackTrace)
        {
            DateTime = dateTime;
            Log = log;
            Type = type;
            StackTrace = stackTrace;
        }
    }
}

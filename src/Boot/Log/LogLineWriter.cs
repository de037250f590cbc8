using System.Globalization;

namespace Boot;

/// <summary>
/// Writes log-file lines straight into the file's writer. Lines come many to a second, so the date and time up
/// to the second is formatted once per second and only the milliseconds per line.
/// </summary>
internal sealed class LogLineWriter
{
    private const string kSecondFormat = "yyyy-MM-dd HH:mm:ss.";
    private const string kErrorLetter = "E";

    // The time up to the second, then the milliseconds, a blank, the letter and a blank.
    private readonly char[] mPrefix = new char[40];
    private long mSecond = long.MinValue;
    private int mSecondLength;

    /// <summary>"{time} {letter} {message}", and for an "E" entry a line feed and the stack trace after it; one line feed ends it.</summary>
    public void Write(TextWriter writer, FileLogServices.LogEventInfo entry)
    {
        var ticks = entry.DateTime.Ticks;
        var second = ticks / TimeSpan.TicksPerSecond;
        if (second != mSecond)
        {
            entry.DateTime.TryFormat(mPrefix, out mSecondLength, kSecondFormat, CultureInfo.InvariantCulture);
            mSecond = second;
        }
        var at = mSecondLength;
        var milliseconds = (int)(ticks / TimeSpan.TicksPerMillisecond % 1000);
        mPrefix[at++] = (char)('0' + milliseconds / 100);
        mPrefix[at++] = (char)('0' + milliseconds / 10 % 10);
        mPrefix[at++] = (char)('0' + milliseconds % 10);
        mPrefix[at++] = ' ';
        writer.Write(mPrefix, 0, at);
        writer.Write(entry.Type);
        writer.Write(' ');
        writer.Write(entry.Log);
        if (entry.Type == kErrorLetter)
        {
            writer.Write('\n');
            writer.Write(entry.StackTrace);
        }
        writer.Write('\n');
    }
}

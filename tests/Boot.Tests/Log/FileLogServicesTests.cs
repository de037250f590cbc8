/*
 * Checks the file log service from engine log call to text on disk. A test opens a `FileLogScope`,
 * calls `Start` to create the service, logs through `EngineLog`, and usually calls `Quit` before
 * reading the file, because lines pass through a buffered writer and are sure to be there only
 * once it has closed. Beside the file the service keeps a cache of recent lines, which has tests
 * of its own. Others cover uploads during logging, failures of the writer or the folder, and the
 * removal of old logs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;

namespace Boot.Tests.Log;

/// <summary>
/// The engine log and the boot's statics are shared by the process, so a test running in parallel
/// could add lines to this one's file.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class FileLogServicesTests
{
    private const string kTime = @"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}";

    /// <summary>
    /// `Exception` shares the letter of `Error`, and a value outside the enum gives an empty string
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, "E")]
    [InlineData(LogType.Assert, "A")]
    [InlineData(LogType.Warning, "W")]
    [InlineData(LogType.Log, "I")]
    [InlineData(LogType.Exception, "E")]
    [InlineData((LogType)42, "")]
    public void Engine_log_types_map_to_one_letter(LogType type, string letter) =>
        Assert.Equal(letter, FileLogServices.GetLevelLetter(type));

    [Fact]
    public void Lines_hold_time_letter_and_message_and_error_lines_their_stack_trace_below()
    {
        using var scope = new FileLogScope();
        var service = scope.Start();
        var before = DateTime.Now;

        EngineLog.Log("你好 info");
        EngineLog.Warning("careful");
        EngineLog.Exception(new InvalidOperationException("boom"));
        EngineLog.Assert(false, "asserted");
        scope.Quit();

        var name = Path.GetFileName(service.FileName);
        Assert.Matches(@"^velk_\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d\.log$", name);
        Assert.Equal(scope.LogFolder, Path.GetDirectoryName(service.FileName));
        // The range cuts off `velk_` in front and `.log` at the end, leaving the timestamp.
        var started = DateTime.ParseExact(name[5..^4], "yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);
        // The file was named before `before` was taken, and its name drops the fraction of a
        // second, hence the wider margin on the early side.
        Assert.InRange(started, before.AddSeconds(-5), before.AddSeconds(1));

        var bytes = File.ReadAllBytes(service.FileName);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not start with.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = FileLogScope.ReadShared(service.FileName);
        // Without the multiline option `^` means the start of the file, so no other line may come
        // first. The exception's text appears twice: once as the message, once at the head of the
        // trace below it.
        Assert.Matches($@"^{kTime} I 你好 info\n{kTime} W careful\n{kTime} E System\.InvalidOperationException: boom\nSystem\.InvalidOperationException: boom[^\n]*\n", text);
        Assert.Matches($@"\n{kTime} A asserted\n$", text);
        Assert.DoesNotContain("\r", text);
    }

    [Fact]
    public void A_run_started_within_the_same_second_truncates_the_earlier_file()
    {
        using var scope = new FileLogScope();
        var now = DateTime.Now;
        // The service names its file within a second of now; every candidate holds an earlier run's text.
        var candidates = Enumerable.Range(0, 3)
            .Select(second => scope.Persistent.Write($"Logs/velk_{now.AddSeconds(second):yyyy-MM-dd-HH-mm-ss}.log", "earlier run\n"))
            .ToArray();

        var service = scope.Start();
        scope.Quit();

        // Needed for the next check to mean anything: if the service had picked another name, no
        // earlier text could have been in its file.
        Assert.Contains(service.FileName, candidates);
        Assert.DoesNotContain("earlier run", FileLogScope.ReadShared(service.FileName));
    }

    [Fact]
    public void The_cache_keeps_the_newest_256_lines_until_taken_over_and_the_file_keeps_everything()
    {
        using var scope = new FileLogScope();
        var service = scope.Start();

        for (var i = 1; i <= 257; i++)
        {
            EngineLog.Warning($"line {i}");
        }
        // Read straight after the last call, so lines must enter the cache during the log call and
        // not later on the writer's side.
        Assert.Equal(FileLogServices.kCacheLogCount, service.TemporyLogInfo!.Count);
        var taken = service.TakeCacheLog();
        EngineLog.Log("after the hand-over");
        scope.Quit();

        Assert.Equal(Enumerable.Range(2, 256).Select(i => $"line {i}"), taken.Select(entry => entry.Log));
        Assert.All(taken, entry => Assert.Equal("W", entry.Type));
        Assert.Null(service.TemporyLogInfo);
        // Taking the cache also ends it: the property is null, and a second take gives an empty
        // result, not null.
        Assert.Empty(service.TakeCacheLog());
        var lines = FileLogScope.ReadShared(service.FileName).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 257 warnings plus the line after the hand-over; the warning pushed out of the cache is
        // still in the file.
        Assert.Equal(258, lines.Length);
        Assert.EndsWith(" W line 1", lines[0]);
        Assert.EndsWith(" I after the hand-over", lines[^1]);
    }

    [Fact]
    public void A_reader_of_the_cache_gets_a_copy_that_later_lines_leave_alone()
    {
        using var scope = new FileLogScope();
        var service = scope.Start();
        EngineLog.Log("first");

        var read = service.TemporyLogInfo!;
        EngineLog.Log("second");

        // The filter ignores other lines the engine may have logged, so just these two texts are
        // compared.
        Assert.Equal(["first"], read.ToArray().Select(entry => entry.Log).Where(text => text is "first" or "second"));
        Assert.Equal(["first", "second"], service.TemporyLogInfo!.ToArray().Select(entry => entry.Log).Where(text => text is "first" or "second"));
        scope.Quit();
    }

    [Fact]
    public void After_StopCacheLog_lines_reach_the_file_but_no_cache_even_when_one_is_set_again()
    {
        using var scope = new FileLogScope();
        var service = scope.Start();
        service.StopCacheLog();
        // Assigning a new buffer must not bring caching back: once stopped, it stays off, and the
        // count below remains 0.
        service.TemporyLogInfo = new CircularBuffer<FileLogServices.LogEventInfo>(4);

        EngineLog.Log("not cached");
        scope.Quit();

        Assert.Equal(0, service.TemporyLogInfo.Count);
        Assert.Contains(" I not cached\n", FileLogScope.ReadShared(service.FileName));
    }

    [Fact]
    public void Losing_focus_flushes_the_buffered_lines_to_the_file()
    {
        var renderer = new FakeRenderer();
        using var scope = new FileLogScope(renderer);
        var service = scope.Start();
        EngineLog.Log("flush me");
        scope.Engine.Step();
        // A frame that keeps the focus does not flush, so the line is still in memory. Without
        // this check the test would also pass if lines were written through at once.
        Assert.DoesNotContain("flush me", FileLogScope.ReadShared(service.FileName));

        // The writer may take the line after a focus loss's flush; the next loss flushes it then.
        var limit = Stopwatch.StartNew();
        var flushed = false;
        while (!flushed && limit.Elapsed < HeadlessEngine.WaitLimit)
        {
            // The engine has to step to notice the change. Focus is given back and stepped again
            // at the end of the round, so that the next round is a new loss and not the same one
            // continuing.
            renderer.HasFocus = false;
            scope.Engine.Step();
            flushed = FileLogScope.ReadShared(service.FileName).Contains(" I flush me\n");
            renderer.HasFocus = true;
            scope.Engine.Step();
        }
        Assert.True(flushed);
    }

    [Fact]
    public void Quitting_writes_every_line_logged_before_it_began_from_several_threads_across_an_upload_then_stops_listening()
    {
        using var scope = new FileLogScope();
        scope.InitBuildVersion();
        var service = scope.Start();
        // Nothing listens on this port, so the upload cannot succeed; what matters is that the
        // live log is closed and reopened on the way.
        service.UploadSettings = new LogUploadSettings { Host = "127.0.0.1", Port = RefusedPort() };
        const int threads = 3;
        // Holds, per thread, how many log calls have returned. It is raised after the call, so it
        // can lag behind the lines logged but never run ahead of them.
        var returned = new int[threads];
        var stop = false;
        var loggers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; !Volatile.Read(ref stop); i++)
            {
                EngineLog.Log($"t{t} n{i}");
                Volatile.Write(ref returned[t], i + 1);
                // A short pause after each 64 lines keeps the threads from flooding the log.
                if (i % 64 == 63)
                {
                    Thread.Sleep(1);
                }
            }
        })).ToList();
        loggers.ForEach(thread => thread.Start());
        int[] beforeQuit;
        try
        {
            // The upload closes the live log for its zip and reopens it while the threads go on logging.
            var upload = service.GetUploadOperation("VELKClientLogs/across/", "across");
            // Waits for the end of the upload, whether it succeeded or not.
            scope.Engine.StepUntil(() => upload.IsDone);
            // Taken just before the quit: lines counted here must reach the file, while those
            // logged during the quit may or may not.
            beforeQuit = Enumerable.Range(0, threads).Select(t => Volatile.Read(ref returned[t])).ToArray();
            scope.Quit();
        }
        finally
        {
            // In `finally`, so the threads also end when the upload or the quit throws; otherwise
            // they would go on logging into later tests.
            Volatile.Write(ref stop, true);
            loggers.ForEach(thread => Assert.True(thread.Join(TimeSpan.FromSeconds(20))));
        }
        EngineLog.Log("after quit");

        Assert.False(service.IsLogFileOpen);
        var text = FileLogScope.ReadShared(service.FileName);
        Assert.DoesNotContain("after quit", text);
        var written = Regex.Matches(text, @"^\S+ \S+ I t(\d) n(\d+)$", RegexOptions.Multiline)
            .Select(match => (Thread: int.Parse(match.Groups[1].Value), Line: int.Parse(match.Groups[2].Value)))
            .ToList();
        for (var t = 0; t < threads; t++)
        {
            var lines = written.Where(line => line.Thread == t).Select(line => line.Line).ToList();
            Assert.True(lines.Count >= beforeQuit[t], $"thread {t}: {lines.Count} lines written, {beforeQuit[t]} logged before the quit");
            // The numbers must run from 0 without a gap, a repeat or a swap, across the reopening
            // of the file too. Order between threads is not checked.
            Assert.Equal(Enumerable.Range(0, lines.Count), lines);
        }
    }

    private static int RefusedPort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, so a
        // connection to that port is then refused unless something else takes it.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Fact]
    public void After_a_writer_failure_lines_are_dropped_and_quitting_still_closes_the_file()
    {
        using var scope = new FileLogScope();
        var service = scope.Start();
        // A closed stream under the writer: its next overflowing write fails.
        var writer = (StreamWriter)typeof(LogFileWriter).GetField("mLogFile", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(service.Writer)!;
        // The writer was fetched through the private field `mLogFile`, so renaming that field
        // breaks this test at run time, not at compile time.
        writer.BaseStream.Dispose();

        // Long enough to overflow the writer's buffer and force a write to the closed stream; a
        // short line would just stay buffered.
        EngineLog.Log(new string('x', 20000));
        // The failure does not surface in the log call, so the test waits for it; a line logged
        // sooner might still be accepted.
        scope.Engine.StepUntil(() => !service.Writer.IsAccepting);
        EngineLog.Log("dropped");
        scope.Quit();

        Assert.False(service.IsLogFileOpen);
        Assert.DoesNotContain("dropped", FileLogScope.ReadShared(service.FileName));
    }

    [Fact]
    public void A_failed_set_up_reports_to_the_error_log_and_leaves_the_service_without_a_file()
    {
        using var scope = new FileLogScope();
        // A file with the folder's name keeps the folder from being created, which makes the
        // set-up fail with an `IOException`.
        scope.Persistent.Write("Logs", "a file where the log folder belongs");

        var service = scope.Start();
        EngineLog.Log("no file for this");

        // The service still exists after the failure, but with an empty file name, no open file
        // and no cache, so callers must expect a null `TemporyLogInfo`.
        Assert.Equal("", service.FileName);
        Assert.False(service.IsLogFileOpen);
        Assert.Contains(scope.EngineLines, line => line.Type == LogType.Exception && line.Text.Contains("IOException"));
        Assert.Null(service.TemporyLogInfo);
        scope.Quit();
    }

    [Fact]
    public void Old_logs_go_at_seven_days_and_younger_logs_other_files_and_the_live_log_stay()
    {
        using var scope = new FileLogScope();
        var service = scope.Start();
        var now = DateTime.UtcNow;
        // Writes a file and then sets its last write time back; the order matters, as writing
        // would renew the time. Age is thus judged by that time, since these names carry no date.
        string Aged(string name, double days)
        {
            var file = scope.Persistent.Write("Logs/" + name, "old");
            File.SetLastWriteTimeUtc(file, now.AddDays(-days));
            return file;
        }
        var week = Aged("week.log", 7);
        var older = Aged("older.log", 30);
        // 0.1 days, or 2.4 hours, short of the limit, which leaves ample room for a slow run.
        var younger = Aged("younger.log", 6.9);
        var other = Aged("other.txt", 30);

        service.DeleteCacheLogFile();

        Assert.False(File.Exists(week));
        Assert.False(File.Exists(older));
        Assert.True(File.Exists(younger));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(service.FileName));
        Assert.DoesNotContain(scope.EngineLines, line => line.Type == LogType.Exception);
    }

    [Fact]
    public void Deleting_old_logs_without_a_log_folder_does_nothing()
    {
        using var scope = new FileLogScope();
        scope.Persistent.Write("Logs", "a file where the log folder belongs");
        var service = scope.Start();
        // The failed set-up has already logged its error, so the test compares counts instead of
        // expecting no lines.
        var failures = scope.EngineLines.Count;

        service.DeleteCacheLogFile();

        Assert.Equal(failures, scope.EngineLines.Count);
    }
}

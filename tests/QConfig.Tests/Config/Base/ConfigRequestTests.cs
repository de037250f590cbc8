/*
 * Pins down the state machine of ConfigRequest: which operation is accepted in which status, what
 * each stores, and how its two events behave when handlers throw. A table of moves drives one
 * theory over each pairing of operation and status, with RequestAt preparing the request and Apply
 * making the call. A race test shows that Finish has a single winner, and the typed tests cover
 * conversion of the result. Callback failures go to Log, so each test installs a recording logger
 * and Dispose removes it.
 */
using QConfig.Tests.Harness;

namespace QConfig.Tests;

[Collection(StaticsCollection.Name)]
public sealed class ConfigRequestTests : IDisposable
{
    private static readonly ParseStatus[] statuses = Enum.GetValues<ParseStatus>();

    // Operation -> the one status it accepts and the status it moves to.
    private static readonly Dictionary<string, (ParseStatus From, ParseStatus To)> moves = new()
    {
        ["StartLoading"] = (ParseStatus.NotStarted, ParseStatus.Loading),
        ["EndLoading"] = (ParseStatus.Loading, ParseStatus.Loaded),
        ["StartParsing"] = (ParseStatus.Loaded, ParseStatus.Parsing),
        ["EndParsing"] = (ParseStatus.Parsing, ParseStatus.Parsed),
    };

    private readonly RecordingLog log = new();

    public ConfigRequestTests() => Log.SetLogger(log);

    public void Dispose() => Log.ResetToBoundLogger();

    /// <summary>
    /// Finish is appended by hand because it has no single source status: it is accepted from each
    /// status except Finish itself.
    /// </summary>
    public static TheoryData<string, ParseStatus> EveryOperationInEveryStatus()
    {
        var data = new TheoryData<string, ParseStatus>();
        foreach (var operation in moves.Keys.Append("Finish"))
        {
            foreach (var status in statuses)
                data.Add(operation, status);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryOperationInEveryStatus))]
    public void Transition_table(string operation, ParseStatus status)
    {
        var request = RequestAt(status);
        // A snapshot to show that a rejected call changes nothing; Apply passes values other than
        // those of RequestAt, so an overwrite would be seen.
        var before = (request.LoadedData, request.Result, request.Success);
        int events = 0;
        // Subscribed after RequestAt has done its transitions, so just the operation under test is
        // counted.
        request.StatusChanged += _ => events++;

        var error = Record.Exception(() => Apply(request, operation));

        string? expectedError;
        ParseStatus expectedStatus;
        // Example: EndLoading at Parsing looks up From = Loading, so the message names Parsing as
        // actual and Loading as required, the status stays Parsing and no event fires. At Loading
        // the same call moves to Loaded with one event.
        if (operation == "Finish")
        {
            expectedError = status == ParseStatus.Finish ? "ConfigRequest状态错误: 重复完成" : null;
            expectedStatus = ParseStatus.Finish;
        }
        else
        {
            var (from, to) = moves[operation];
            expectedError = status == from ? null : $"ConfigRequest状态错误: {status}，应该是 {from}";
            expectedStatus = status == from ? to : status;
        }

        if (expectedError == null)
        {
            Assert.Null(error);
            Assert.Equal(expectedStatus, request.Status);
            Assert.Equal(1, events);
        }
        else
        {
            Assert.Equal(expectedError, Assert.IsType<InvalidOperationException>(error).Message);
            Assert.Equal(status, request.Status);
            Assert.Equal(before, (request.LoadedData, request.Result, request.Success));
            Assert.Equal(0, events);
        }
    }

    [Fact]
    public void Data_is_stored_with_its_status_and_Finish_is_final()
    {
        var request = new ConfigRequest();
        object? seenData = null;
        // The first event, from StartLoading, still sees null, so ??= keeps waiting. Seeing "text"
        // at the next event proves that the data is stored before the status change is announced.
        request.StatusChanged += r => seenData ??= r.LoadedData;
        request.StartLoading();
        request.EndLoading("text");
        Assert.Equal("text", seenData);
        request.StartParsing();
        request.EndParsing(42);
        Assert.Equal(42, request.Result);
        // A parsed request is still pending; only Finish ends that.
        Assert.True(request.IsPending);
        request.Finish(false);
        Assert.False(request.IsPending);
        Assert.False(request.Success);
    }

    /// <summary>
    /// Eight threads call Finish on the same request, 10,000 requests in turn. Each request must
    /// accept one call, run its callback once and keep the outcome passed by the winner.
    /// </summary>
    [Fact]
    public void Finish_race_has_one_winner_and_calls_back_once()
    {
        const int Threads = 8;
        const int Rounds = 10_000;
        var requests = new ConfigRequest[Rounds];
        var callbacks = new int[Rounds];
        var winners = new int[Rounds];
        var winnerSuccess = new bool[Rounds];
        var loserSawOtherOutcome = 0;
        for (int i = 0; i < Rounds; i++)
        {
            // The lambda needs its own copy: a for loop has one shared variable, which would be
            // 10,000 by the time the callbacks run and index past the array.
            int round = i;
            requests[i] = new ConfigRequest();
            requests[i].Finished += _ => Interlocked.Increment(ref callbacks[round]);
        }

        using var barrier = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // Even threads finish with true and odd ones with false, so a loser that overwrote the
            // outcome could be noticed.
            bool success = t % 2 == 0;
            for (int i = 0; i < Rounds; i++)
            {
                // The barrier lines the threads up anew for each request, to keep the race tight.
                // On a timeout the thread leaves, and requests that nobody finished then fail the
                // winner count.
                if (!barrier.SignalAndWait(ConfigHarness.Patience))
                    return;
                try
                {
                    requests[i].Finish(success);
                    Interlocked.Increment(ref winners[i]);
                    // A plain write is enough: one thread wins each request, and the array is read
                    // only after the joins.
                    winnerSuccess[i] = success;
                }
                catch (InvalidOperationException e) when (e.Message == "ConfigRequest状态错误: 重复完成")
                {
                    // A loser sees the winner's outcome as soon as it sees Finish.
                    if (requests[i].Status != ParseStatus.Finish)
                        Interlocked.Increment(ref loserSawOtherOutcome);
                }
            }
        })).ToList();
        threads.ForEach(thread => thread.Start());
        // The joins come before the checks, so that the results are complete and visible to this
        // thread.
        threads.ForEach(thread => Assert.True(thread.Join(TimeSpan.FromMinutes(2))));

        Assert.All(winners, count => Assert.Equal(1, count));
        Assert.All(callbacks, count => Assert.Equal(1, count));
        Assert.Equal(0, loserSawOtherOutcome);
        for (int i = 0; i < Rounds; i++)
            Assert.Equal(winnerSuccess[i], requests[i].Success);
    }

    /// <summary>
    /// Finished callbacks run in order of subscription and stop at the first that throws: the first
    /// is called, the second throws, the third is skipped. The exception does not reach the caller
    /// of Finish.
    /// </summary>
    [Fact]
    public void Throwing_Finished_callback_is_logged_skips_later_ones_and_keeps_Success()
    {
        var request = new ConfigRequest();
        var called = new List<int>();
        request.Finished += _ => called.Add(1);
        request.Finished += _ => throw new InvalidOperationException("boom");
        request.Finished += _ => called.Add(3);

        request.Finish(true);

        Assert.Equal([1], called);
        Assert.True(request.Success);
        Assert.Equal(ParseStatus.Finish, request.Status);
        var entry = Assert.Single(log.Entries, e => e.Text == "Failed to call callback");
        Assert.Equal("boom", entry.Exception!.Message);
    }

    /// <summary>
    /// Unlike Finished callbacks, StatusChanged handlers are guarded one by one. Two transitions
    /// make the second handler run twice and log two failures for the first.
    /// </summary>
    [Fact]
    public void Throwing_StatusChanged_handler_does_not_stop_the_others_or_the_callbacks()
    {
        var request = new ConfigRequest();
        int later = 0;
        int finished = 0;
        request.StatusChanged += _ => throw new InvalidOperationException("handler");
        request.StatusChanged += _ => later++;
        request.Finished += _ => finished++;

        request.StartLoading();
        request.Finish(false);

        Assert.Equal(2, later);
        Assert.Equal(1, finished);
        Assert.Equal(2, log.Count("Failed to trigger callback"));
    }

    [Fact]
    public void Typed_request_converts_its_result_for_callbacks()
    {
        var request = new ConfigRequest<string>();
        string? seen = null;
        request.Finished += value => seen = value;
        Advance(request, "parsed");
        request.Finish();
        Assert.Equal("parsed", request.Result);
        Assert.Equal("parsed", seen);
    }

    /// <summary>
    /// EndParsing takes any object, so the mismatch shows only on conversion: Finish logs it in
    /// place of the callback, and reading Result throws to the caller.
    /// </summary>
    [Fact]
    public void Typed_request_with_a_result_of_another_type_logs_and_calls_nothing()
    {
        var request = new ConfigRequest<string>();
        bool called = false;
        request.Finished += _ => called = true;
        Advance(request, 17);

        request.Finish();

        Assert.False(called);
        Assert.IsType<InvalidCastException>(Assert.Single(log.Entries, e => e.Text == "Failed to call callback").Exception);
        Assert.Throws<InvalidCastException>(() => request.Result);
    }

    [Fact]
    public void Failed_value_type_request_hands_default_to_its_callbacks()
    {
        var request = new ConfigRequest<int>();
        // Nullable, so that a callback given 0 can be told from one that was never called.
        int? seen = null;
        request.Finished += value => seen = value;
        request.StartLoading();

        request.Finish(false);

        Assert.Equal(0, seen);
        // No result was stored, and unboxing null to int would throw; the empty log shows that
        // default was used instead.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Takes the base type, whose EndParsing accepts any object, so a test can store a result of
    /// the wrong type.
    /// </summary>
    private static void Advance(ConfigRequestBase request, object result)
    {
        request.StartLoading();
        request.EndLoading("data");
        request.StartParsing();
        request.EndParsing(result);
    }

    /// <summary>
    /// Walks a new request through each step up to the wanted status, relying on the enum values
    /// rising in pipeline order. For Parsing it calls StartLoading, EndLoading and StartParsing,
    /// then stops.
    /// </summary>
    private static ConfigRequest RequestAt(ParseStatus status)
    {
        var request = new ConfigRequest();
        if (status >= ParseStatus.Loading)
            request.StartLoading();
        if (status >= ParseStatus.Loaded)
            request.EndLoading("data");
        if (status >= ParseStatus.Parsing)
            request.StartParsing();
        if (status >= ParseStatus.Parsed)
            request.EndParsing("result");
        if (status == ParseStatus.Finish)
            request.Finish(true);
        return request;
    }

    /// <summary>
    /// The values differ from those in RequestAt, including false against true for Finish, so that
    /// a rejected call that still stored something would show.
    /// </summary>
    private static void Apply(ConfigRequest request, string operation)
    {
        switch (operation)
        {
            case "StartLoading": request.StartLoading(); break;
            case "EndLoading": request.EndLoading("other data"); break;
            case "StartParsing": request.StartParsing(); break;
            case "EndParsing": request.EndParsing("other result"); break;
            default: request.Finish(false); break;
        }
    }
}

namespace QConfig;

/// <summary>The job driver: load on the main thread, parse inline or on the pool, post-parse, finish.</summary>
public sealed partial class ConfigManager
{
    private readonly StatusChanged statusHandler;
    private readonly Action<object?> parseJobCallback;

    // The parser being asked at phase start, so the jobs its Parse queues can be followed if it throws.
    private BatchMember? joiningMember;
    private int joiningThreadId;

    public ConfigManager()
    {
        statusHandler = OnStatusChanged;
        parseJobCallback = ParseJob;
    }

    /// <summary>Queues a job (any thread); its load starts in the next frame step.</summary>
    public void AddJob(IConfigParseJob job)
    {
        job.Request.StatusChanged += statusHandler;
        if (Environment.CurrentManagedThreadId == joiningThreadId)
            joiningMember?.Track(job.Request);
        loadQueue.Enqueue(job);
    }

    private void LoadJob(IConfigParseJob job)
    {
        try
        {
            job.Request.StartLoading();
            job.Load(this);
        }
        catch (Exception ex)
        {
            FailLoading(job, ex);
        }
    }

    /// <summary>Fails a job whose load step threw, also where the throw surfaced after the step returned.</summary>
    internal static void FailLoading(IConfigParseJob job, Exception ex)
    {
        Log.Error(ex, ConfigTexts.LoadFailed + job.File);
        job.Request.TryFinish(false);
    }

    private void OnStatusChanged(ConfigRequestBase request)
    {
        switch (request.Status)
        {
            case ParseStatus.Loaded:
                QueueParseJob(request.Job!);
                break;
            case ParseStatus.Parsed:
                PostParseJob(request.Job!);
                break;
        }
    }

    // Parsed on the pool or inline; a pool disposed behind the manager's back fails the request instead
    // of leaving it loaded forever.
    private void QueueParseJob(IConfigParseJob job)
    {
        try
        {
            QueueUserWorkItem(parseJobCallback, job);
        }
        catch (Exception ex)
        {
            Log.Error(ex, ConfigTexts.ParseFailed + job.File);
            job.Request.TryFinish(false);
        }
    }

    private void ParseJob(object? state)
    {
        var job = (IConfigParseJob)state!;
        var request = job.Request;
        try
        {
            if (request.LoadedData == null)
            {
                Log.Error(ConfigTexts.LoadFailed + job.File);
                request.TryFinish(false);
                return;
            }

            request.StartParsing();
            job.Parse();
        }
        catch (Exception ex)
        {
            Log.Error(ex, ConfigTexts.ParseFailed + job.File);
            request.TryFinish(false);
        }
    }

    private void PostParseJob(IConfigParseJob job)
    {
        try
        {
            job.PostParse();
        }
        catch (Exception ex)
        {
            Log.Error(ex, ConfigTexts.ParseFailed + job.File);
            job.Request.TryFinish(false);
            return;
        }

        job.Request.TryFinish(true);
    }

    private void BeginJoining(BatchMember member)
    {
        joiningMember = member;
        joiningThreadId = Environment.CurrentManagedThreadId;
    }

    private void EndJoining()
    {
        joiningThreadId = 0;
        joiningMember = null;
    }
}

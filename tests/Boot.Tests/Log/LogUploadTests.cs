using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Engine;
using ErrorCode = Boot.AsyncUploadLogOperation.ErrorCode;

namespace Boot.Tests.Log;

[Collection(StaticsCollection.Name)]
public sealed class LogUploadTests
{
    private const string kStemTime = @"\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d_";
    private const string kRemoteFolder = "VELKClientLogs/1.2.3_B45/";

    [Theory]
    [InlineData(12345L, "crash", "12345_crash")]
    [InlineData(-7L, "", "-7")]
    [InlineData(null, "manual", @"x\d+_manual")]
    [InlineData(null, "", @"x\d+")]
    public void The_zip_lands_in_the_build_folder_named_by_time_player_and_tag(long? playerId, string tag, string stemEnd)
    {
        using var ftp = new FtpServerPeer();
        using var scope = new FileLogScope();
        var service = StartWithBuild(scope, ftp.Settings());
        scope.PublishPlayerId(playerId);

        service.UploadLog(tag, needRetry: false);
        WaitForUploadEnd(scope);

        var remote = Assert.Single(ftp.Files());
        Assert.Matches($"^{kRemoteFolder}{kStemTime}{stemEnd}\\.zip$", remote);
    }

    [Fact]
    public void A_successful_upload_sends_every_log_deletes_all_but_the_live_one_and_clears_the_retry_tag()
    {
        using var ftp = new FtpServerPeer();
        using var scope = new FileLogScope();
        var older = scope.Persistent.Write("Logs/velk_2000-01-01-00-00-00.log", "an earlier run\n");
        var service = StartWithBuild(scope, ftp.Settings());
        EngineLog.Warning("before the upload");

        service.UploadLog("retry-me", needRetry: true);
        Assert.Equal("retry-me", Preferences.GetString(FileLogServices.kUploadLogKey));
        WaitForUploadEnd(scope);
        EngineLog.Log("after the upload");
        scope.Quit();

        var remote = Path.Combine(ftp.Root.Path, Assert.Single(ftp.Files()));
        using (var zip = ZipFile.OpenRead(remote))
        {
            Assert.Equal(
                new[] { Path.GetFileName(older), Path.GetFileName(service.FileName) }.Order(),
                zip.Entries.Select(entry => entry.FullName).Order());
            using var reader = new StreamReader(zip.GetEntry(Path.GetFileName(service.FileName))!.Open());
            Assert.Contains(" W before the upload\n", reader.ReadToEnd());
        }
        Assert.False(File.Exists(older));
        Assert.Equal(new[] { service.FileName }, Directory.GetFiles(scope.LogFolder));
        Assert.Empty(Directory.GetFiles(scope.Persistent.Path, "*.zip"));
        var live = FileLogScope.ReadShared(service.FileName);
        Assert.Contains(" W before the upload\n", live);
        Assert.Contains(" I after the upload\n", live);
        Assert.False(Preferences.HasKey(FileLogServices.kUploadLogKey));
        var lines = scope.EngineLines.Select(line => line.Text).ToList();
        Assert.Contains("文件上传成功：" + Path.GetFileName(remote), lines);
        Assert.Contains("删除日志文件完成", lines);
        Assert.Contains("上传结束: None", lines);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_keeps_the_logs_and_the_tag_and_a_later_retry_sends_them()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var scope = new FileLogScope();
        var older = scope.Persistent.Write("Logs/velk_2000-01-01-00-00-00.log", "an earlier run\n");
        var service = StartWithBuild(scope, new LogUploadSettings
        {
            Host = "127.0.0.1", Port = ((IPEndPoint)silent.LocalEndpoint).Port, UserName = FtpServerPeer.UserName,
            Password = FtpServerPeer.Password, TimeoutMilliseconds = 1000,
        });

        service.UploadLog("retry-me", needRetry: true);
        service.TryUploadLogAgain();
        WaitForUploadEnd(scope);

        Assert.Contains("上传结束: Timeout", scope.EngineLines.Select(line => line.Text));
        Assert.Contains(scope.EngineLines, line => line.Type == LogType.Warning && line.Text.StartsWith("上传日志文件超时: "));
        Assert.DoesNotContain(scope.EngineLines, line => line.Text.Contains(FtpServerPeer.Password));
        Assert.True(File.Exists(older));
        Assert.Equal("retry-me", Preferences.GetString(FileLogServices.kUploadLogKey));

        using var ftp = new FtpServerPeer();
        service.UploadSettings = ftp.Settings();
        service.TryUploadLogAgain();
        WaitForUploadEnd(scope, uploads: 2);

        Assert.Matches($"^{kRemoteFolder}{kStemTime}x\\d+_retry-me\\.zip$", Assert.Single(ftp.Files()));
        Assert.False(File.Exists(older));
        Assert.False(Preferences.HasKey(FileLogServices.kUploadLogKey));
    }

    [Fact]
    public void A_refused_transfer_ends_unknown_and_leaves_the_logs()
    {
        using var ftp = new FtpServerPeer(writable: false);
        using var scope = new FileLogScope();
        var older = scope.Persistent.Write("Logs/velk_2000-01-01-00-00-00.log", "an earlier run\n");
        var service = StartWithBuild(scope, ftp.Settings());

        var operation = service.GetUploadOperation(kRemoteFolder, "refused");
        scope.Engine.StepUntil(() => operation.IsDone);

        Assert.Equal(ErrorCode.Unkown, operation.ErrCode);
        Assert.True(operation.Error);
        Assert.True(File.Exists(older));
        Assert.Empty(ftp.Files());
    }

    [Fact]
    public void A_zip_that_cannot_be_written_ends_unknown_and_the_live_log_is_reopened_for_later_lines()
    {
        using var scope = new FileLogScope();
        var service = StartWithBuild(scope, new LogUploadSettings { Host = "127.0.0.1" });
        EngineLog.Log("before the zip");

        var operation = service.GetUploadOperation(kRemoteFolder, "no-such-folder/stem");
        scope.Engine.StepUntil(() => operation.IsDone);
        EngineLog.Log("after the zip");
        scope.Quit();

        Assert.Equal(ErrorCode.Unkown, operation.ErrCode);
        Assert.Contains(scope.EngineLines, line => line.Type == LogType.Warning && line.Text.StartsWith("System.IO.DirectoryNotFoundException"));
        var live = FileLogScope.ReadShared(service.FileName);
        Assert.Contains(" I before the zip\n", live);
        Assert.Contains(" I after the zip\n", live);
    }

    [Fact]
    public void A_leftover_zip_of_the_same_name_is_replaced_not_added_to()
    {
        using var folder = new TempFolder();
        var log = folder.Write("velk_2000-01-01-00-00-00.log", "this run\n");
        var target = Path.Combine(folder.Path, "stem.zip");
        using (var leftover = ZipFile.Open(target, ZipArchiveMode.Create))
        {
            using var writer = new StreamWriter(leftover.CreateEntry(Path.GetFileName(log)).Open());
            writer.Write("an earlier attempt, much longer than this run's log");
        }

        FileLogServices.CompressFolder([log], target);

        using var zip = ZipFile.OpenRead(target);
        var entry = Assert.Single(zip.Entries);
        using var reader = new StreamReader(entry.Open());
        Assert.Equal("this run\n", reader.ReadToEnd());
    }

    [Fact]
    public void Without_log_files_the_upload_ends_with_no_file_and_the_retry_tag_stays()
    {
        using var scope = new FileLogScope();
        var service = StartWithBuild(scope, new LogUploadSettings());
        File.Delete(service.FileName);

        service.UploadLog("retry-me", needRetry: true);
        WaitForUploadEnd(scope);

        Assert.Contains("上传结束: NoFile", scope.EngineLines.Select(line => line.Text));
        Assert.Equal("retry-me", Preferences.GetString(FileLogServices.kUploadLogKey));
    }

    [Fact]
    public void A_tag_already_marked_is_not_uploaded_again()
    {
        using var scope = new FileLogScope();
        var service = StartWithBuild(scope, new LogUploadSettings());
        File.Delete(service.FileName);

        service.UploadLogOnce("first-crash");
        Assert.Equal(1, Preferences.GetInt("first-crash"));
        WaitForUploadEnd(scope);
        // Without a build record an upload fails in its first step, at once: one started here would show at once.
        BuildVersionInfoManager.Instance.Reset();
        var lines = scope.EngineLines.Count;
        service.UploadLogOnce("first-crash");

        Assert.Equal(lines, scope.EngineLines.Count);
        Assert.Single(scope.EngineLines, line => line.Text.StartsWith("上传结束: "));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("tag with blanks")]
    public void A_tag_that_is_not_a_plain_file_name_part_is_refused_and_not_kept_for_retry(string tag)
    {
        using var scope = new FileLogScope();
        var service = StartWithBuild(scope, new LogUploadSettings { Host = "127.0.0.1" });

        var error = Assert.Throws<ArgumentException>(() => service.UploadLog(tag, needRetry: true));
        Assert.Contains("is not a plain file-name part", error.Message);
        Assert.Throws<ArgumentException>(() => service.UploadLogOnce(tag));
        Assert.False(Preferences.HasKey(FileLogServices.kUploadLogKey));
        Assert.False(Preferences.HasKey(tag));

        // One an earlier build kept for retry is dropped, not tried at every start.
        Preferences.SetString(FileLogServices.kUploadLogKey, tag);
        service.TryUploadLogAgain();
        service.TryUploadLogAgain();
        scope.Engine.Step();

        Assert.False(Preferences.HasKey(FileLogServices.kUploadLogKey));
        Assert.Single(scope.EngineLines, line => line.Type == LogType.Warning && line.Text.Contains("not a plain file-name part"));
        Assert.DoesNotContain(scope.EngineLines, line => line.Text.StartsWith("上传结束: "));
        Assert.Empty(Directory.GetFiles(scope.Persistent.Path, "*.zip", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_log_server_comes_from_the_build_and_without_one_an_upload_ends_at_once_saying_so()
    {
        // This test assembly is built with the four values, as a deployment builds the boot layer.
        var fromBuild = new LogUploadSettings(typeof(LogUploadTests).Assembly);
        Assert.Equal(("192.0.2.7", 2121, "builduser", "Bu1ldPw9"), (fromBuild.Host, fromBuild.Port, fromBuild.UserName, fromBuild.Password));
        Assert.DoesNotContain("Bu1ldPw9", fromBuild.ToString());

        using var scope = new FileLogScope();
        scope.InitBuildVersion();
        // The boot layer of the test run is built without them.
        var service = scope.Start();
        service.UploadLog("", needRetry: false);
        WaitForUploadEnd(scope);

        Assert.Equal(("", 21), (service.UploadSettings.Host, service.UploadSettings.Port));
        Assert.Contains("上传结束: Unkown", scope.EngineLines.Select(line => line.Text));
        Assert.Contains(scope.EngineLines, line => line.Type == LogType.Warning && line.Text.Contains("No FTP log server is set"));
        Assert.Empty(Directory.GetFiles(scope.Persistent.Path, "*.zip"));
    }

    [Theory]
    [InlineData(new long[] { 26214400, 26214400 }, new[] { 0, 1 })]
    [InlineData(new long[] { 26214400, 26214401 }, new[] { 1 })]
    [InlineData(new long[] { 1024, 62914560 }, new[] { 1 })]
    [InlineData(new long[] { 10485760, 20971520, 31457280 }, new[] { 2, 1 })]
    public void At_most_50_MiB_of_logs_are_taken_newest_first_and_the_newest_always(long[] sizesOldestFirst, int[] expected)
    {
        using var scope = new FileLogScope();
        var service = scope.Start();
        File.Delete(service.FileName);
        var now = DateTime.UtcNow;
        var files = sizesOldestFirst.Select((size, i) =>
        {
            var file = Path.Combine(scope.LogFolder, $"log{i}.log");
            using (var stream = File.Create(file))
            {
                stream.SetLength(size);
            }
            File.SetLastWriteTimeUtc(file, now.AddHours(i - sizesOldestFirst.Length));
            return file;
        }).ToArray();

        var taken = service.GetFilesToUpload()!;

        var expectedFiles = expected.Select(i => files[i]);
        Assert.Equal(expected.Length == files.Length ? expectedFiles.Order() : expectedFiles, expected.Length == files.Length ? taken.Order() : taken);
    }

    [Fact]
    public void The_operation_clamps_its_progress_and_never_changes_once_done()
    {
        var operation = new AsyncUploadLogOperation();
        operation.SetProgress(1.5f);
        Assert.Equal(1f, operation.Progress);
        operation.SetProgress(-0.01f);
        Assert.Equal(0f, operation.Progress);

        operation.Finish(ErrorCode.Timeout);
        operation.Finish(ErrorCode.None);
        operation.SetProgress(0.5f);

        Assert.True(operation.IsDone);
        Assert.Equal(ErrorCode.Timeout, operation.ErrCode);
        Assert.Equal(0f, operation.Progress);
    }

    private static FileLogServices StartWithBuild(FileLogScope scope, LogUploadSettings settings)
    {
        scope.InitBuildVersion();
        var service = scope.Start();
        service.UploadSettings = settings;
        return service;
    }

    private static void WaitForUploadEnd(FileLogScope scope, int uploads = 1) =>
        scope.Engine.StepUntil(() => scope.EngineLines.Count(line => line.Text.StartsWith("上传结束: ")) >= uploads);
}

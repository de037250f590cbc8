namespace Boot.Tests.PackageUpdater;

public sealed class PackageOperationManifestTests
{
    private sealed class Provider(params string[] dlls) : IHotUpdateDataProvider
    {
        public IReadOnlyList<string>? HotfixDllList => dlls;
        public IReadOnlyList<string>? MetadataDllList => ["meta.dll"];
        public string GetDllPath(string dllName) => dllName == "version" ? "Assets/HotUpdateData/version.txt" : "code/" + dllName;
    }

    [Fact]
    public void The_boot_jobs_update_Launch_whole_and_the_code_images_of_HotUpdate()
    {
        var jobs = PackageOperationManifestCreator.Create();
        Assert.Equal(["Launch", "HotUpdate"], jobs.Select(j => j.PackageName));
        Assert.All(jobs, j => Assert.Equal((2, 8, 3), (j.Timeout, j.Parallel, j.Retry)));
        Assert.Empty(jobs[0].Bundles);
        Assert.Equal(
        [
            "Assets/HotUpdateData/version.txt",
            "Assets/HotUpdateData/Dlls/Framework.DependencyInjection.Runtime.dll.bytes",
            "Assets/HotUpdateData/Dlls/Framework.FirstPass.Runtime.dll.bytes",
            "Assets/HotUpdateData/Dlls/Framework.SceneManagement.Runtime.dll.bytes",
            "Assets/HotUpdateData/Dlls/Framework.UI.Runtime.Minimum.dll.bytes",
            "Assets/HotUpdateData/Dlls/Launch.dll.bytes",
        ], jobs[1].Bundles);
    }

    [Fact]
    public void A_provider_names_the_code_images_once_each_in_list_order_without_metadata()
    {
        var jobs = PackageOperationManifestCreator.Create(new Provider("b.dll", "a.dll", "version", "b.dll"));
        Assert.Equal(["Assets/HotUpdateData/version.txt", "code/b.dll", "code/a.dll"], jobs[1].Bundles);
    }

    [Fact]
    public void A_job_stores_its_numbers_as_signed_and_shares_one_empty_bundle_list()
    {
        var job = new PackageOperationManifest("P", null, uint.MaxValue, 8, 2147483648u);
        Assert.Equal((-1, 8, int.MinValue), (job.Timeout, job.Parallel, job.Retry));
        Assert.Same(Array.Empty<string>(), job.Bundles);
        Assert.Same(job.Bundles, new PackageOperationManifest("Q", null, 1, 1, 1).Bundles);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 524288)]
    [InlineData(1e-7f, 1)]
    [InlineData(2047.999f, 2147482624)]
    [InlineData(2048f, int.MaxValue)]
    [InlineData(1e30f, int.MaxValue)]
    [InlineData(float.MaxValue, int.MaxValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(-1f, -1048576)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void The_size_limit_is_whole_bytes_rounded_up_and_saturates(float limitMB, int bytes) =>
        Assert.Equal(bytes, Boot.PackageUpdater.LimitBytes(limitMB));
}

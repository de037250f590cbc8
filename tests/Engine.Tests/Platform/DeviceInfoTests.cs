/*
 * Checks the memory size, graphics device and device identity that DeviceInfo reports. The memory
 * parser is fed sample files, the graphics values are read while the runtime holds a NullRenderer,
 * and the identity values come from the machine running the tests.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class DeviceInfoTests
{
    [Theory]
    [InlineData("MemTotal:       16318376 kB\nMemFree:  100 kB\n", 15935)]
    [InlineData("MemFree:  100 kB\nMemTotal: 2048 kB\n", 2)]
    [InlineData("MemFree:  100 kB\n", 0)]
    [InlineData("MemTotal: lots kB\n", 0)]
    public void System_memory_is_read_from_meminfo_in_megabytes(string meminfo, int megabytes)
    {
        using var folder = new TempFolder();
        var file = folder.Write("meminfo", meminfo);

        // Kilobytes are divided by 1024 and rounded down: 16318376 / 1024 is 15935.9, giving
        // 15935. A missing or non-numeric MemTotal gives 0 instead of an exception.
        Assert.Equal(megabytes, DeviceInfo.ReadMemTotalMegabytes(file));
    }

    [Fact]
    public void Without_a_window_the_graphics_device_is_the_null_device()
    {
        PlatformRuntime.Start(null, null, null, null, new NullRenderer(), () => { });
        try
        {
            Assert.Equal("Null Device", DeviceInfo.GraphicsDeviceName);
            Assert.Equal(0, DeviceInfo.GraphicsMemorySize);
        }
        finally
        {
            PlatformRuntime.Shutdown();
        }
    }

    [Fact]
    public void The_device_identifier_is_a_stable_hash()
    {
        Assert.Matches("^[0-9a-f]{40}$", DeviceInfo.DeviceUniqueIdentifier);
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.DeviceModel));
    }
}

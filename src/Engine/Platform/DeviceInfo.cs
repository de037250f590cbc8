/*
 * Collects hardware details for diagnostics from two sources. Model, identifier and memory size
 * are read from Linux system files on first use and then kept, with a fallback value when a file
 * is missing or unreadable. The graphics values are not kept: each read asks the renderer that
 * PlatformRuntime holds at that moment, so they change when the loop starts or shuts down.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Device, memory and graphics details for diagnostics; GPU values come from the window's renderer.</summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> s_deviceModel = new(ReadDeviceModel);
    private static readonly Lazy<string> s_uniqueIdentifier = new(ReadUniqueIdentifier);
    private static readonly Lazy<int> s_systemMemorySize = new(() => ReadMemTotalMegabytes("/proc/meminfo"));

    public static string DeviceModel => s_deviceModel.Value;

    public static string DeviceName => Environment.MachineName;

    public static string DeviceType => "Desktop";

    /// <summary>A stable hash of the machine id; the id itself never leaves the machine.</summary>
    public static string DeviceUniqueIdentifier => s_uniqueIdentifier.Value;

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize => s_systemMemorySize.Value;

    public static int GraphicsMemorySize => Graphics.MemorySize;
    public static int GraphicsDeviceId => Graphics.DeviceId;
    public static string GraphicsDeviceName => Graphics.DeviceName;
    public static string GraphicsDeviceVendor => Graphics.Vendor;
    public static int GraphicsDeviceVendorId => Graphics.VendorId;
    public static string GraphicsDeviceVersion => Graphics.Version;

    /// <summary>
    /// No renderer, or one that does not implement IGraphicsDeviceInfo, falls back to the null
    /// device, so the graphics properties need no null checks.
    /// </summary>
    private static IGraphicsDeviceInfo Graphics => PlatformRuntime.Renderer as IGraphicsDeviceInfo ?? NullGraphicsDevice.Instance;

    internal static int ReadMemTotalMegabytes(string meminfoPath)
    {
        try
        {
            foreach (var line in File.ReadLines(meminfoPath))
            {
                // "MemTotal:       16318376 kB"
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The figure is in kB, so the sample line gives 16318376 / 1024 = 15935, the
                // fraction dropped. A line without a readable number gives 0.
                return parts.Length >= 2 && long.TryParse(parts[1], out var kilobytes) ? (int)(kilobytes / 1024) : 0;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // Reached when the file cannot be read or has no MemTotal line, so 0 means unknown.
        return 0;
    }

    private static string ReadDeviceModel()
    {
        var vendor = ReadFirstLine("/sys/class/dmi/id/sys_vendor");
        var product = ReadFirstLine("/sys/class/dmi/id/product_name");
        // Empty parts are dropped before joining, so a lone vendor or product carries no stray
        // space.
        var model = string.Join(' ', new[] { vendor, product }.Where(part => part.Length > 0));
        return model.Length > 0 ? model : "PC";
    }

    private static string ReadUniqueIdentifier()
    {
        var machineId = ReadFirstLine("/etc/machine-id");
        if (machineId.Length == 0)
            machineId = ReadFirstLine("/var/lib/dbus/machine-id");
        // The machine name is the last resort; an identifier made from it changes when the machine
        // is renamed.
        if (machineId.Length == 0)
            machineId = Environment.MachineName;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(machineId)));
    }

    private static string ReadFirstLine(string path)
    {
        try
        {
            // ReadLines is lazy, so only the start of the file is read. Missing, empty and
            // unreadable files all give "", which callers take as no value.
            return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? "").Trim() : "";
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }
}

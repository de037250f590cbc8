namespace Engine;

/// <summary>What a renderer knows about the graphics device it draws on.</summary>
public interface IGraphicsDeviceInfo
{
    string DeviceName { get; }
    string Vendor { get; }
    string Version { get; }
    int DeviceId { get; }
    int VendorId { get; }

    /// <summary>Video memory in megabytes, 0 when the driver does not tell.</summary>
    int MemorySize { get; }
}

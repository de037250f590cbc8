namespace Engine;

/// <summary>The graphics device of a run without a window.</summary>
internal sealed class NullGraphicsDevice : IGraphicsDeviceInfo
{
    public static readonly NullGraphicsDevice Instance = new();

    public string DeviceName => "Null Device";
    public string Vendor => "None";
    public string Version => "NULL 1.0 [1.0]";
    public int DeviceId => 0;
    public int VendorId => 0;
    public int MemorySize => 0;
}

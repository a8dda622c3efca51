using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>A device identifier chosen by the test.</summary>
public sealed class FixedDeviceIdentity(string deviceId = "0123456789abcdef0123456789abcdef") : IDeviceIdentity
{
    public string DeviceId { get; } = deviceId;
}

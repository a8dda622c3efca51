namespace Platform.Engine.Services;

/// <summary>The device's identifier: the same text on every run on this machine, not the raw machine id.</summary>
public interface IDeviceIdentity
{
    /// <summary>Lower-case hexadecimal text, stable across runs.</summary>
    string DeviceId { get; }
}

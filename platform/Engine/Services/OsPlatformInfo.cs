namespace Platform.Engine.Services;

/// <summary>The platform of the running process.</summary>
public sealed class OsPlatformInfo : IPlatformInfo
{
    /// <inheritdoc />
    public PlatformKind Kind { get; } =
        OperatingSystem.IsAndroid() ? PlatformKind.Android
        : OperatingSystem.IsIOS() ? PlatformKind.IOS
        : OperatingSystem.IsLinux() ? PlatformKind.Linux
        : OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.MacOS
        : PlatformKind.Other;
}

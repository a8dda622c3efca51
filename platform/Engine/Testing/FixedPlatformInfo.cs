using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>A platform kind chosen by the test (Android, to exercise the update path, say).</summary>
public sealed class FixedPlatformInfo(PlatformKind kind = PlatformKind.Linux) : IPlatformInfo
{
    public PlatformKind Kind { get; set; } = kind;
}

namespace Platform.Engine.Services;

/// <summary>What platform the app runs on.</summary>
public interface IPlatformInfo
{
    PlatformKind Kind { get; }
}

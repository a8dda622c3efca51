namespace Platform.Engine.Services;

/// <summary>The kind of platform the app runs on; the update flow opens a different address on Android.</summary>
public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
    Android,
    IOS,
    Other,
}

namespace Platform.Desktop;

/// <summary>An SDL call failed: carries the call's name and what <c>SDL_GetError()</c> said.</summary>
public sealed class SdlException(string call, string error) : Exception($"{call} failed: {error}")
{
    /// <summary>The SDL function that failed.</summary>
    public string Call { get; } = call;

    /// <summary>SDL's own description of the failure.</summary>
    public string SdlError { get; } = error;
}

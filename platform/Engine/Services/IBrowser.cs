namespace Platform.Engine.Services;

/// <summary>Opens web addresses in the user's browser.</summary>
public interface IBrowser
{
    /// <summary>
    /// Opens <paramref name="address"/> if it is an absolute http or https address; anything else is refused
    /// and written to the error log. Returns whether the address was handed to the browser.
    /// </summary>
    bool Open(string address);
}

using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>A browser that records the addresses it would open, after the same check and refusal log as the real one.</summary>
public sealed class RecordingBrowser(ILog log) : IBrowser
{
    private readonly List<string> opened = [];

    /// <summary>The addresses opened, in escaped form.</summary>
    public IReadOnlyList<string> Opened => opened;

    public bool Open(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            log.Error($"refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }
        opened.Add(uri.AbsoluteUri);
        return true;
    }
}

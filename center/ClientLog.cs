using Platform.Engine.Services;
using Platform.Sfs.Client;

namespace Center;

/// <summary>Writes what the server client reports (connects, protocol errors) to the engine's logs.</summary>
internal sealed class ClientLog(ILog log) : ISfsLog
{
    public void Info(string text) => log.Info("sfs: " + text);

    public void Error(string text) => log.Error("sfs: " + text);
}

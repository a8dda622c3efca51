namespace App;

/// <summary>
/// Entry point of the agent app. Until the agent screens are in place it runs the embedded reference
/// server in the foreground, so that clients (and the official JavaScript client) have a peer to talk to.
/// </summary>
public static class Program
{
    public static Task<int> Main(string[] args)
    {
        Console.Error.WriteLine("AgentApp: the agent screens are not built yet; starting the reference server on 127.0.0.1 (Ctrl+C stops it).");
        var serverArgs = args.Length > 0 ? args : ["--test-zone", "--tcp-port", "9933", "--ws-port", "8080"];
        return Server.Program.Main(serverArgs);
    }
}

namespace App;

/// <summary>
/// Entry point of the agent app. <c>--gallery</c> opens the widget gallery in the desktop window. Otherwise,
/// until the agent screens are in place, it runs the embedded reference server in the foreground — the
/// information and game zones on a seeded database in the app's data folder, and the protocol test zone —
/// so that clients (and the official JavaScript client) have a peer to talk to.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--gallery"))
        {
            return GalleryWindow.Run();
        }

        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine("usage: AgentApp [--gallery] | [reference server options, see OperatorServer --help]");
            return 0;
        }

        var serverArgs = args.Length > 0 ? args : EmbeddedServerArgs();
        Console.Error.WriteLine("AgentApp: the agent screens are not built yet; running the embedded reference server on 127.0.0.1 (Ctrl+C stops it).");
        return await Server.Program.Main(serverArgs);
    }

    private static string[] EmbeddedServerArgs()
    {
        var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "agent-desk");
        Directory.CreateDirectory(folder);
        return ["--test-zone", "--tcp-port", "8500", "--ws-port", "8080", "--db", Path.Combine(folder, "operator.db"), "--seed", "--avatar-port", "0"];
    }
}

using System.Net;
using System.Text.Json.Serialization;

namespace Server.Config;

/// <summary>
/// Everything the protocol core of the server is started with. Read from a JSON file (camelCase names, see
/// server/README.md) and overridden from the command line by <see cref="ServerCommandLine"/>. Times are in
/// seconds; 0 switches an idle check off.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Address every listener binds to; an IP address or "localhost".</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>TCP listener ports; 0 binds an ephemeral port. Empty: no TCP listener.</summary>
    public List<int> TcpPorts { get; set; } = [9933];

    /// <summary>Port of the WebSocket endpoint <c>/BlueBox/websocket</c>; 0 ephemeral; null: no endpoint.</summary>
    public int? WsPort { get; set; } = 8080;

    /// <summary>
    /// PKCS#12 (.pfx) file of a certificate with its key: the WebSocket endpoint then speaks TLS
    /// (<c>wss://</c>) only. Null: plain <c>ws://</c>.
    /// </summary>
    public string? WsCertificate { get; set; }

    /// <summary>Password of <see cref="WsCertificate"/>; a secret, never logged. Also from <c>OPERATOR_WS_CERTIFICATE_PASSWORD</c>.</summary>
    public string? WsCertificatePassword { get; set; }

    /// <summary>Adds the zone "proto" whose commands let tests round-trip data, pushes and kicks.</summary>
    public bool TestZone { get; set; }

    /// <summary>
    /// Open connections beyond this number are closed as soon as they are accepted, unless a guest gives up
    /// its slot for them.
    /// </summary>
    public int MaxSessions { get; set; } = 10_000;

    /// <summary>Open connections one peer address may hold (an IPv6 /64 network counts as one address).</summary>
    public int MaxSessionsPerAddress { get; set; } = 100;

    /// <summary>Connections one player may hold as a player (a sign-in without a secret) beyond the guest time.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 3;

    /// <summary>Connections one address may hold as players beyond the guest time; more stay guests.</summary>
    public int MaxPlayerSessionsPerAddress { get; set; } = 30;

    /// <summary>
    /// File descriptors kept free below the process's limit of open files (database, logs, listeners, the
    /// runtime's own): the connection slots are capped at the limit less this many, so that a flood of
    /// connections is refused cleanly instead of running the process out of descriptors.
    /// </summary>
    public int DescriptorReserve { get; set; } = 256;

    /// <summary>
    /// A web connection (WebSocket endpoint, pictures) whose request line and headers have not arrived within
    /// this time, that idles this long between requests, or whose bytes trickle slower than 240 a second, is closed.
    /// </summary>
    public double WebHeadersSeconds { get; set; } = 5;

    /// <summary>
    /// A connection that no zone vouches for within this time (from connect, or from when its vouched sign-in
    /// ended) is closed: in the game zone, one that signs in neither as an agent nor as a player.
    /// </summary>
    public double GuestSeconds { get; set; } = 60;

    /// <summary>
    /// Largest declared payload length of one client packet (handshake key <c>ms</c>); a client that sends
    /// more is dropped.
    /// </summary>
    public int MaxMessageSize { get; set; } = 500_000;

    /// <summary>Payloads longer than this are compressed, both ways (handshake key <c>ct</c>).</summary>
    public int CompressionThreshold { get; set; } = 1024;

    /// <summary>Largest payload a compressed client packet may inflate to.</summary>
    public int MaxInflatedSize { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Most entries one request may hold, all levels together: object entries, array elements and the items
    /// of text arrays. A request with more is a protocol error and is not decoded.
    /// </summary>
    public int MaxRequestEntries { get; set; } = 10_000;

    /// <summary>
    /// Connections that may wait for a permit to decode a large or compressed packet (and, apart, for a slot
    /// to gather a big one); one more is dropped as a protocol error.
    /// </summary>
    public int LargePacketsWaiting { get; set; } = 1024;

    /// <summary>Longest user name a zone sign-in may send, in UTF-16 units; a longer one is refused.</summary>
    public int MaxUserNameLength { get; set; } = 64;

    /// <summary>A connection that does not sign in within this time is closed (also counted from a logout).</summary>
    public double SessionIdleSeconds { get; set; } = 60;

    /// <summary>A signed-in user who sends no request for this long gets disconnection reason 0 (idle).</summary>
    public double UserIdleSeconds { get; set; } = 300;

    /// <summary>A packet that a client has not taken within this time ends its connection.</summary>
    public double SendTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Bytes queued for clients over all connections together (each connection also has its own bound):
    /// past it the slowest readers are dropped first.
    /// </summary>
    public long MaxQueuedBytesInAll { get; set; } = 128L * 1024 * 1024;

    /// <summary>
    /// The kernel's send buffer of each connection (the kernel doubles it for its own use): small, so that
    /// thousands of clients that do not read hold little of the machine's TCP memory.
    /// </summary>
    public int SendBufferBytes { get; set; } = 32 * 1024;

    /// <summary>Lowest client API version accepted by the handshake, compared with the dots removed ("1.8.6" is 186).</summary>
    public string MinApiVersion { get; set; } = "0.6.0";

    /// <summary>File the log goes to, rolling over at <see cref="LogFileBytes"/>; null: standard error.</summary>
    public string? LogFile { get; set; }

    /// <summary>Size at which the log file rolls over.</summary>
    public long LogFileBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>Log files kept, the one being written included; the log takes at most about this many times <see cref="LogFileBytes"/>.</summary>
    public int LogFiles { get; set; } = 5;

    /// <summary>The operator's domain (game and information zones on SQLite); left out while its database is null.</summary>
    public AgentSettings Agents { get; set; } = new();

    /// <summary>The bind address, parsed.</summary>
    [JsonIgnore]
    public IPAddress HostAddress =>
        string.Equals(Host, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback : IPAddress.Parse(Host);

    /// <summary>The API version rule: dots removed, read as an integer; null when that fails.</summary>
    public static int? ApiVersionNumber(string? version) =>
        int.TryParse((version ?? string.Empty).Replace(".", string.Empty, StringComparison.Ordinal), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Checks every value; throws <see cref="ArgumentException"/> naming the first bad one.</summary>
    public void Validate()
    {
        if (!string.Equals(Host, "localhost", StringComparison.OrdinalIgnoreCase) && !IPAddress.TryParse(Host, out _))
        {
            throw new ArgumentException($"host \"{Host}\" is not an IP address");
        }

        foreach (var port in TcpPorts)
        {
            CheckPort("tcp port", port);
        }

        if (WsPort is { } ws)
        {
            CheckPort("ws port", ws);
        }

        if (TcpPorts.Count == 0 && WsPort is null)
        {
            throw new ArgumentException("no TCP port and no WebSocket port: nothing to listen on");
        }

        Positive("max sessions", MaxSessions);
        Positive("max sessions per address", MaxSessionsPerAddress);
        Positive("max sessions per player", MaxSessionsPerPlayer);
        Positive("max player sessions per address", MaxPlayerSessionsPerAddress);
        if (DescriptorReserve < 0)
        {
            throw new ArgumentException("descriptor reserve must not be negative");
        }

        if (!(WebHeadersSeconds > 0) || double.IsInfinity(WebHeadersSeconds))
        {
            throw new ArgumentException("web headers seconds must be a finite number above 0");
        }

        Positive("max message size", MaxMessageSize);
        Positive("max inflated size", MaxInflatedSize);
        Positive("max request entries", MaxRequestEntries);
        Positive("max user name length", MaxUserNameLength);
        Positive("large packets waiting", LargePacketsWaiting);
        if (CompressionThreshold < 0)
        {
            throw new ArgumentException("compression threshold must not be negative");
        }

        if (MaxQueuedBytesInAll < 64 * 1024)
        {
            throw new ArgumentException("max queued bytes in all must be at least 65536");
        }

        if (SendBufferBytes < 4096)
        {
            throw new ArgumentException("send buffer bytes must be at least 4096");
        }

        NotNegative("session idle seconds", SessionIdleSeconds);
        NotNegative("user idle seconds", UserIdleSeconds);
        NotNegative("guest seconds", GuestSeconds);
        NotNegative("send timeout seconds", SendTimeoutSeconds);
        if (WsCertificate is not null && !File.Exists(WsCertificate))
        {
            throw new ArgumentException($"ws certificate \"{WsCertificate}\" does not exist");
        }

        if (LogFile is { Length: 0 })
        {
            throw new ArgumentException("log file must be left out rather than empty");
        }

        if (LogFileBytes < 4096)
        {
            throw new ArgumentException("log file bytes must be at least 4096");
        }

        Positive("log files", LogFiles);
        if (ApiVersionNumber(MinApiVersion) is null)
        {
            throw new ArgumentException($"min api version \"{MinApiVersion}\" is not digits and dots");
        }

        if (Agents is null)
        {
            throw new ArgumentException("agents must be an object");
        }

        Agents.Validate();
    }

    private static void CheckPort(string what, int port)
    {
        if (port is < 0 or > 65535)
        {
            throw new ArgumentException($"{what} {port} is outside 0..65535");
        }
    }

    private static void Positive(string what, int value)
    {
        if (value < 1)
        {
            throw new ArgumentException($"{what} must be at least 1");
        }
    }

    private static void NotNegative(string what, double value)
    {
        if (!(value >= 0) || double.IsInfinity(value))
        {
            throw new ArgumentException($"{what} must be a finite number, 0 or more");
        }
    }
}

using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Center;
using Microsoft.Extensions.Logging;
using Platform.Engine.Services;
using Server.Admin;
using Server.Agents;
using Server.Config;
using Server.Logging;

namespace App.Embedded;

/// <summary>
/// The reference server that the app runs on loopback when no operator is configured. The first copy of the app
/// takes the data folder's lock, opens the database (seeding it on first start) and serves; a second copy finds
/// the lock taken, reads the ports the first one wrote and connects to it, so one database is never opened by two
/// servers. When the serving copy quits, the next connect attempt of a joined copy takes the lock over.
/// </summary>
/// <remarks>Thread-safe: <see cref="EnsureAsync"/> runs on the server client's background task.</remarks>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly string folder;
    private readonly ILog log;
    private readonly string resetPassword;
    private readonly SemaphoreSlim gate = new(1, 1);
    private FileStream? lockFile;
    private AgentHost? host;
    private TextWriter? serverLogWriter;
    private volatile Endpoints? endpoints;
    private bool disposed;

    public EmbeddedServer(string dataFolder, ILog log, string resetPassword)
    {
        folder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.resetPassword = resetPassword;
    }

    /// <summary>Ports of the information and game zones once known.</summary>
    public (int Info, int Game)? Ports => endpoints is { } e ? (e.Info, e.Game) : null;

    /// <summary>True while this copy of the app is the one serving.</summary>
    public bool Serving => host is not null;

    public string DatabasePath => Path.Combine(folder, "operator.db");

    private string LockPath => Path.Combine(folder, "embedded-server.lock");
    private string PortsPath => Path.Combine(folder, "embedded-server.json");
    private string PasswordPath => Path.Combine(folder, "demo-password");

    /// <summary>The demo agents' password, when this data folder's seed made it; none when the database predates it.</summary>
    public string? DemoPassword => File.Exists(PasswordPath) ? ReadPassword() : null;

    /// <summary>
    /// The demo agents' password: the kept one, or a new one made and kept (owner-only) when the database does not
    /// exist yet and will be seeded with it. None when the database was seeded without one being kept here.
    /// </summary>
    public string? PrepareDemoPassword()
    {
        if (DemoPassword is { } kept)
        {
            return kept;
        }

        if (File.Exists(DatabasePath))
        {
            return null;
        }

        Directory.CreateDirectory(folder);
        var made = NewPassword();
        WriteOwnerOnly(PasswordPath, made);
        return made;
    }

    /// <summary>
    /// Makes sure a server answers for this data folder: serves when the lock is free, otherwise joins the copy
    /// that holds it. Returns the ports; throws <see cref="IOException"/> when neither works.
    /// </summary>
    public async Task<(int Info, int Game)> EnsureAsync(CancellationToken cancellation)
    {
        if (endpoints is { } known && (host is not null || lockFile is null && !LockIsFree()))
        {
            return (known.Info, known.Game);
        }

        await gate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (host is not null)
            {
                return (endpoints!.Info, endpoints.Game);
            }

            if (TryTakeLock())
            {
                var started = await StartAsync(cancellation).ConfigureAwait(false);
                endpoints = started;
                return (started.Info, started.Game);
            }
            var joined = await ReadPortsAsync(cancellation).ConfigureAwait(false);
            if (endpoints != joined)
            {
                log.Info($"embedded server: joining the one already running on ports {joined.Info}/{joined.Game}");
            }

            endpoints = joined;
            return (joined.Info, joined.Game);
        }
        finally
        {
            gate.Release();
        }
    }

    private bool LockIsFree()
    {
        try
        {
            using var probe = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private bool TryTakeLock()
    {
        Directory.CreateDirectory(folder);
        try
        {
            lockFile = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private async Task<Endpoints> StartAsync(CancellationToken cancellation)
    {
        var password = PrepareDemoPassword();
        serverLogWriter ??= OpenServerLog();
        var serverLog = new TextServerLog(serverLogWriter, LogLevel.Warning);
        AgentHost? started = null;
        foreach (var ports in new[] { new[] { DefaultPorts.Game, DefaultPorts.Info }, new[] { 0, 0 } })
        {
            var settings = new ServerSettings { TcpPorts = [.. ports], WsPort = null };
            settings.Agents.Database = DatabasePath;
            settings.Agents.SeedIfEmpty = true;
            settings.Agents.SeedPassword = password;
            settings.Agents.AvatarPort = 0;
            settings.Agents.ResetPassword = resetPassword;
            try
            {
                started = await AgentHost.StartAsync(settings, serverLog, null, cancellation).ConfigureAwait(false);
                break;
            }
            catch (SocketException exception) when (ports[0] != 0)
            {
                log.Info($"embedded server: port {DefaultPorts.Game} or {DefaultPorts.Info} is taken ({exception.SocketErrorCode}); using free loopback ports");
            }
        }
        host = started!;
        var bound = host.Server.TcpEndPoints;
        var result = new Endpoints(bound[1].Port, bound[0].Port);
        var json = JsonSerializer.Serialize(new Dictionary<string, int>
        {
            ["pid"] = Environment.ProcessId,
            ["infoPort"] = result.Info,
            ["gamePort"] = result.Game,
        });
        WriteOwnerOnly(PortsPath, json);
        log.Info($"embedded server: serving {DatabasePath} on 127.0.0.1 ports {result.Info} (information) and {result.Game} (game)");
        return result;
    }

    private async Task<Endpoints> ReadPortsAsync(CancellationToken cancellation)
    {
        // The copy holding the lock writes its ports once it listens; give it a moment when it is starting too.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var document = JsonDocument.Parse(await File.ReadAllTextAsync(PortsPath, cancellation).ConfigureAwait(false));
                var root = document.RootElement;
                var pid = root.GetProperty("pid").GetInt32();
                if (pid != Environment.ProcessId)
                {
                    return new Endpoints(root.GetProperty("infoPort").GetInt32(), root.GetProperty("gamePort").GetInt32());
                }
            }
            catch (Exception exception) when (exception is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                if (attempt >= 20)
                {
                    throw new IOException($"another copy of the app holds {LockPath} but its ports cannot be read: {exception.Message}");
                }
            }
            await Task.Delay(100, cancellation).ConfigureAwait(false);
        }
    }

    private TextWriter OpenServerLog()
    {
        var logs = Path.Combine(folder, "logs");
        Directory.CreateDirectory(logs);
        var path = Path.Combine(logs, "server.log");
        if (File.Exists(path) && new FileInfo(path).Length > 4 * 1024 * 1024)
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return TextWriter.Synchronized(new StreamWriter(stream) { AutoFlush = true });
    }

    private string? ReadPassword()
    {
        try
        {
            var text = File.ReadAllText(PasswordPath).Trim();
            return text.Length > 0 ? text : null;
        }
        catch (IOException exception)
        {
            log.Error($"embedded server: cannot read {PasswordPath}: {exception.Message}");
            return null;
        }
    }

    // Easy to read off the screen and type: lower-case letters and digits without the look-alikes.
    private static string NewPassword()
    {
        const string alphabet = "abcdefghjkmnpqrstuvwxyz23456789";
        return string.Create(8, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
            }
        });
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }

        File.Move(temporary, path, overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (host is not null)
            {
                await host.DisposeAsync().ConfigureAwait(false);
                host = null;
                try
                {
                    File.Delete(PortsPath);
                }
                catch (IOException)
                {
                    // Stale ports are harmless: the next copy takes the free lock and writes its own.
                }
            }
            lockFile?.Dispose();
            lockFile = null;
            serverLogWriter?.Dispose();
        }
        finally
        {
            gate.Release();
        }
    }

    private sealed record Endpoints(int Info, int Game);

    public override string ToString() => Ports is { } p
        ? string.Create(CultureInfo.InvariantCulture, $"embedded server {(Serving ? "serving" : "joined")} on {p.Info}/{p.Game}")
        : "embedded server (not started)";
}

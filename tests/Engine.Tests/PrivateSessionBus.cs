using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Engine.Tests;

/// <summary>
/// A session bus of the test's own (<c>dbus-daemon --session</c> on a socket in a temporary folder), and on it,
/// when asked, a stand-in notification service that records every Notify call and answers with its id.
/// </summary>
public sealed class PrivateSessionBus : IAsyncDisposable
{
    private readonly Process daemon;
    private readonly string folder;
    private readonly List<DBusConnection> connections = [];

    private PrivateSessionBus(Process daemon, string folder, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        Address = address;
    }

    /// <summary>The bus's address, for DBUS_SESSION_BUS_ADDRESS or a client.</summary>
    public string Address { get; }

    public static async Task<PrivateSessionBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("agent-desk-bus-").FullName;
        var start = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--nosyslog", "--print-address", $"--address=unix:path={folder}/bus"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        if (string.IsNullOrEmpty(address))
        {
            throw new InvalidOperationException("dbus-daemon gave no address: " + await daemon.StandardError.ReadToEndAsync());
        }

        return new PrivateSessionBus(daemon, folder, address.Trim());
    }

    /// <summary>Puts the stand-in notification service on the bus; <paramref name="answer"/> false: it takes calls and never answers.</summary>
    public async Task<NotificationService> StartNotificationServiceAsync(bool answer = true)
    {
        var connection = new DBusConnection(Address);
        connections.Add(connection);
        await connection.ConnectAsync();
        var service = new NotificationService(answer);
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        return service;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var connection in connections)
        {
            connection.Dispose();
        }

        if (!daemon.HasExited)
        {
            daemon.Kill();
            await daemon.WaitForExitAsync();
        }

        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One Notify call as the service received it.</summary>
    public sealed record Received(string AppName, uint ReplacesId, string AppIcon, string Summary, string Body,
        string[] Actions, IReadOnlyDictionary<string, string> Hints, int ExpireTimeout);

    /// <summary>The stand-in org.freedesktop.Notifications at /org/freedesktop/Notifications.</summary>
    public sealed class NotificationService(bool answer) : IPathMethodHandler
    {
        private readonly List<Received> received = [];
        private readonly System.Collections.Concurrent.ConcurrentBag<MethodContext> held = [];
        private readonly TaskCompletionSource first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public IReadOnlyList<Received> Calls
        {
            get
            {
                lock (received)
                {
                    return [.. received];
                }
            }
        }

        /// <summary>Completes when the first Notify call arrived.</summary>
        public Task FirstCall => first.Task;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify"
                || request.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            var reader = request.GetBodyReader();
            var call = new Received(reader.ReadString(), reader.ReadUInt32(), reader.ReadString(), reader.ReadString(),
                reader.ReadString(), reader.ReadArrayOfString(),
                reader.ReadDictionaryOfStringToVariantValue().ToDictionary(pair => pair.Key, pair => pair.Value.GetString()),
                reader.ReadInt32());
            int id;
            lock (received)
            {
                received.Add(call);
                id = received.Count;
            }

            first.TrySetResult();
            if (!answer)
            {
                // Held, so the library sends no reply of its own when the handler returns.
                context.DisposesAsynchronously = true;
                held.Add(context);
            }
            else
            {
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32((uint)id);
                context.Reply(writer.CreateMessage());
            }

            return ValueTask.CompletedTask;
        }
    }
}

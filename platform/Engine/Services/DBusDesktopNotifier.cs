using Tmds.DBus.Protocol;

namespace Platform.Engine.Services;

/// <summary>
/// Desktop notifications through the freedesktop notification service (<c>org.freedesktop.Notifications</c>) on
/// the session bus. Each notification opens its own short connection: they are rare (a balance change), and a bus
/// that comes or goes between two of them needs no reconnecting logic.
/// </summary>
/// <param name="log">Where a sent notification and every failure are written, one line each.</param>
/// <param name="appName">The app's name the service shows beside the notification.</param>
/// <param name="appIcon">The icon's name in the icon theme (the app's id) or a file path.</param>
/// <param name="desktopEntry">The desktop entry's id without ".desktop", given as the <c>desktop-entry</c> hint.</param>
/// <param name="busAddress">The bus to use; null: the session bus of the environment (DBUS_SESSION_BUS_ADDRESS).</param>
public sealed class DBusDesktopNotifier(ILog log, string appName, string appIcon, string desktopEntry, string? busAddress = null) : IDesktopNotifier
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>How long the service may take to answer before the notification is given up.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    public void Notify(string summary, string body)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(body);
        _ = Task.Run(() => SendAsync(summary, body));
    }

    /// <summary>
    /// Sends the notification and waits for the service's answer: its id, or null when it could not be sent (the
    /// reason logged). Never throws for the bus's sake.
    /// </summary>
    public async Task<uint?> SendAsync(string summary, string body, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(body);
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            log.Info($"notification \"{summary}\" not shown: no session bus");
            return null;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(Timeout);
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            var id = await connection.CallMethodAsync(NotifyCall(connection, summary, body),
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).WaitAsync(timeout.Token).ConfigureAwait(false);
            log.Info($"notification \"{summary}\" shown (id {id})");
            return id;
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            log.Info($"notification \"{summary}\" not shown: the notification service did not answer within {Timeout.TotalSeconds:0} s");
        }
        catch (DBusErrorReplyException exception)
        {
            // org.freedesktop.DBus.Error.ServiceUnknown when no notification service runs.
            log.Info($"notification \"{summary}\" not shown: {exception.ErrorName}: {exception.ErrorMessage}");
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // The bus's socket missing or refusing, a broken address, a connection cut: all the same to the user.
            log.Info($"notification \"{summary}\" not shown: the session bus cannot be reached ({exception.GetType().Name}: {exception.Message})");
        }

        return null;
    }

    // Notify(app_name s, replaces_id u, app_icon s, summary s, body s, actions as, hints a{sv}, expire_timeout i) -> u
    private MessageBuffer NotifyCall(DBusConnection connection, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString(appIcon);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(desktopEntry);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}

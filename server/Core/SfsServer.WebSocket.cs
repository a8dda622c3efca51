using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Server.Core;

public sealed partial class SfsServer
{
    /// <summary>Path of the WebSocket endpoint, fixed by the official JS client.</summary>
    public const string WebSocketPath = "/BlueBox/websocket";

    private async Task<IPEndPoint> StartWebSocketAsync(int port, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        UseSmallSendBuffers(builder.WebHost);
        var certificate = Settings.WsCertificate is { } file
            ? X509CertificateLoader.LoadPkcs12FromFile(file, Settings.WsCertificatePassword)
            : null;
        if (certificate is not null)
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
        }

        builder.WebHost.ConfigureKestrel(options =>
        {
            LimitWebHost(options);
            options.Listen(Settings.HostAddress, port, listen =>
            {
                CountWebConnections(listen);
                if (certificate is not null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });

        // The program owns the signals; the embedded host must not stop by itself on Ctrl+C.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        web = builder.Build();
        // Pings are read out of the stream before the WebSocket answers them by itself.
        web.Use(next => context =>
        {
            if (context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
            {
                context.Features.Set<IHttpUpgradeFeature>(new PingLimitedUpgrade(upgrade, context, Clock));
            }

            return next(context);
        });
        web.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        web.Run(AcceptWebSocketAsync);
        await web.StartAsync(cancellationToken).ConfigureAwait(false);

        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("SfsServer.StartAsync: the WebSocket endpoint reports no address.");
        var uri = new Uri(address);
        return new IPEndPoint(Settings.HostAddress, uri.Port);
    }

    private async Task AcceptWebSocketAsync(HttpContext context)
    {
        if (!string.Equals(context.Request.Path.Value, WebSocketPath, StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var remote = context.Connection.RemoteIpAddress is { } ip ? new IPEndPoint(ip, context.Connection.RemotePort) : null;

        // The connection's slot was taken when it was accepted; a second upgrade on it gets none.
        if (ClaimWebSlot(context.Connection.Id) is not { } slot)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        WebSocketSession session;
        try
        {
            var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var limited = context.Items[typeof(PingLimitedStream)] as PingLimitedStream;
            session = new WebSocketSession(this, Interlocked.Increment(ref nextSessionId), socket, remote, () => limited?.Flooded == true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
        {
            slot.Claimed = false;
            Log.Write(LogLevel.Debug, $"WebSocket upgrade from {remote} failed: {e.Message}");
            return;
        }

        Register(session);
        var run = session.RunAsync();
        session.Completion = run;
        await run.ConfigureAwait(false);
    }

    /// <summary>The upgrade of a WebSocket request, handing the WebSocket a stream that limits the client's pings.</summary>
    private sealed class PingLimitedUpgrade(IHttpUpgradeFeature inner, HttpContext context, TimeProvider clock) : IHttpUpgradeFeature
    {
        public bool IsUpgradableRequest => inner.IsUpgradableRequest;

        public async Task<Stream> UpgradeAsync()
        {
            var limited = new PingLimitedStream(await inner.UpgradeAsync().ConfigureAwait(false), clock);
            context.Items[typeof(PingLimitedStream)] = limited;
            return limited;
        }
    }

    /// <summary>A host lifetime that neither waits for nor reacts to console signals.</summary>
    private sealed class EmbeddedHostLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Server.Core;

namespace Server.Avatars;

/// <summary>
/// Serves players' pictures over HTTP: <c>GET /avatars/{id}.png</c> answers the painted PNG of a player that
/// <c>exists</c> says is there, 404 otherwise. Binds one loopback address only. Pictures are painted once per ID.
/// </summary>
public sealed class AvatarServer : IAsyncDisposable
{
    public const string PathPrefix = "/avatars/";

    /// <summary>
    /// Entries are never removed, so memory grows with the number of different IDs served. Requests
    /// share the arrays, so nothing may write to one.
    /// </summary>
    private readonly ConcurrentDictionary<long, byte[]> painted = new();
    /// <summary>
    /// Requests call this in parallel, so it must tolerate concurrent calls.
    /// </summary>
    private readonly Func<long, bool> exists;
    private WebApplication? web;

    private AvatarServer(Func<long, bool> exists) => this.exists = exists;

    /// <summary>The bound address.</summary>
    public IPEndPoint EndPoint { get; private set; } = new(IPAddress.Loopback, 0);

    /// <summary>"http://127.0.0.1:port", the origin that picture paths are appended to.</summary>
    public string Origin => string.Create(CultureInfo.InvariantCulture, $"http://{EndPoint.Address}:{EndPoint.Port}");

    /// <summary>The path of a player's picture on this server.</summary>
    public static string PathOf(long playerId) => string.Create(CultureInfo.InvariantCulture, $"{PathPrefix}{playerId}.png");

    /// <summary>
    /// Starts on a loopback address; port 0 binds an ephemeral port. With <paramref name="budget"/>, its
    /// connections count in that server's connection budget from accept and its web limits apply.
    /// </summary>
    public static async Task<AvatarServer> StartAsync(IPAddress address, int port, Func<long, bool> exists, SfsServer? budget = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(exists);
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"AvatarServer.StartAsync: {address} is not a loopback address.", nameof(address));
        }

        var server = new AvatarServer(exists);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        if (budget is not null)
        {
            budget.UseSmallSendBuffers(builder.WebHost);
        }
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            budget?.LimitWebHost(options);
            options.Listen(address, port, listen => budget?.CountWebConnections(listen));
        });
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        server.web = builder.Build();
        server.web.Run(server.ServeAsync);
        await server.web.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = server.web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("AvatarServer.StartAsync: Kestrel reports no address.");
        server.EndPoint = new IPEndPoint(address, new Uri(bound).Port);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (web is { } app)
        {
            // Cleared before the first await, so that a later call finds null and does nothing.
            web = null;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await app.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stopping took too long; disposing cuts what is left.
            }

            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        // The prefix holds no dot, so a path passing both tests has at least 13 characters and the
        // slice length cannot be negative. "/avatars/42.png" leaves "42"; an empty, signed or
        // overflowing number fails to parse and gives 404. Asking exists before the cache stops a
        // painted picture from being served once its player is gone.
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal) || !path.EndsWith(".png", StringComparison.Ordinal)
            || !long.TryParse(path.AsSpan(PathPrefix.Length, path.Length - PathPrefix.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !exists(id))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // Parallel first requests may each paint the picture, but one array is kept and the
        // painter's output depends only on the ID.
        var png = painted.GetOrAdd(id, AvatarPainter.Png);
        context.Response.ContentType = "image/png";
        context.Response.ContentLength = png.Length;
        context.Response.Headers.CacheControl = "public, max-age=86400";
        // HEAD gets the same headers, length included, without the body.
        if (HttpMethods.IsGet(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(png, context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>The program owns the signals; this host must not stop by itself on Ctrl+C.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

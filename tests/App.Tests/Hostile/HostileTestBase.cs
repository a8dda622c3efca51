using App.Tests.Support;

namespace App.Tests.Hostile;

/// <summary>
/// What every hostile test starts from: a hostile server of its own, the app on it, and whatever else the test
/// starts through <see cref="Own{T}"/>, all stopped when the test ends.
/// </summary>
public abstract class HostileTestBase : IAsyncLifetime
{
    private readonly List<IAsyncDisposable> owned = [];

    protected HostileTestBase() => Server = Own(HostileServer.Start());

    /// <summary>The server the app dials and signs in to.</summary>
    protected HostileServer Server { get; }

    /// <summary>The peer the app signed in to the game zone with.</summary>
    protected HostilePeer GamePeer => Assert.Single(Server.SignedIn, p => p.Zone == Server.GameZone);

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        foreach (var resource in owned)
        {
            await resource.DisposeAsync();
        }
    }

    /// <summary>Stops <paramref name="resource"/> when the test ends.</summary>
    protected T Own<T>(T resource) where T : IAsyncDisposable
    {
        owned.Add(resource);
        return resource;
    }

    /// <summary>What this class sets on every rig before the test's own <c>configure</c>.</summary>
    protected virtual void Configure(AppRigOptions options)
    {
    }

    /// <summary>The app on <see cref="Server"/>, not yet stepped.</summary>
    protected AppRig Rig(Action<AppRigOptions>? configure = null) =>
        new(Server.Port, configure: o => { Configure(o); configure?.Invoke(o); });

    /// <summary>The app on <see cref="Server"/>, signed in as agent02 and in the lobby.</summary>
    protected AppRig SignedIn(Action<AppRigOptions>? configure = null) => Rig(configure).Ready().SignIn("agent02");
}

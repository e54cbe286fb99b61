using Kel;

namespace DevServers;

/// <summary>
/// The game server and the update server started together on loopback, as the player's embedded
/// default runs them; disposing stops both and frees their ports.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    int stopped;

    DevServerHost(GameServer game, UpdateServer update)
    {
        Game = game;
        Update = update;
    }

    /// <summary>The running game server.</summary>
    public GameServer Game { get; }

    /// <summary>The running update server.</summary>
    public UpdateServer Update { get; }

    /// <summary>The setting that holds the login service's address.</summary>
    public const string LoginAddressSetting = "loginAddress";

    /// <summary>The game server's address for a client to connect to.</summary>
    public string GameHost => "127.0.0.1";

    /// <summary>The game server's port.</summary>
    public int GamePort => Game.Port;

    /// <summary>The update server's base, for both <c>CDN_URL_UPDATE</c> and <c>CDN_URL_PKGS</c>.</summary>
    public string UpdateBaseUrl => Update.BaseUrl;

    /// <summary>Starts both servers on free loopback ports, the update server serving <paramref name="treePath"/>.</summary>
    public static Task<DevServerHost> StartAsync(string treePath, CancellationToken cancellationToken = default) =>
        StartAsync(new DevServerOptions { TreePath = treePath }, cancellationToken);

    /// <summary>
    /// Starts both servers; when either cannot start (a missing tree, a taken port) nothing is left
    /// running and the error is thrown.
    /// </summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        var game = new GameServer(options.Game);
        var update = new UpdateServer(new UpdateServerOptions
        {
            TreePath = options.TreePath,
            Port = options.UpdatePort,
            GameServers = () => [new GameServerEntry(1, "开发服", "127.0.0.1", game.Port)],
        });
        try
        {
            game.Start();
            await update.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await update.DisposeAsync().ConfigureAwait(false);
            game.Dispose();
            throw;
        }
        return new DevServerHost(game, update);
    }

    /// <summary>Same as <see cref="StartAsync(string, CancellationToken)"/>, for a caller that cannot await.</summary>
    public static DevServerHost Start(string treePath) =>
        Task.Run(() => StartAsync(treePath)).GetAwaiter().GetResult();

    /// <summary>
    /// <paramref name="settings"/> with both server bases and the login service pointed at the update
    /// server, every other key kept as it is.
    /// </summary>
    public HostSettings ApplyTo(HostSettings settings)
    {
        var values = settings.Keys.ToDictionary(k => k, k => settings.Get(k)!, StringComparer.Ordinal);
        values[HelpersBridge.UpdateUrlSetting] = UpdateBaseUrl;
        values[HelpersBridge.PackageUrlSetting] = UpdateBaseUrl;
        values[LoginAddressSetting] = UpdateBaseUrl + "/login";
        return HostSettings.FromValues(values);
    }

    /// <summary>Stops both servers; their ports are free afterwards.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try { await Update.DisposeAsync().ConfigureAwait(false); }
        finally { Game.Dispose(); }
    }

    /// <summary>Same as <see cref="DisposeAsync"/>, for callers that cannot await.</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();
}

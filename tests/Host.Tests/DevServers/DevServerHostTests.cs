/*
 * Starts the game server and the update server together through DevServerHost and checks them from
 * outside with sockets and HTTP requests. Each test serves a fresh UpdateTree and takes the ports
 * from the running host or picks them beforehand, then checks that they can be bound again once
 * the host is disposed. One test passes the host's settings on to HelpersBridge, whose static
 * state is shared, so the class belongs to the common collection.
 */
using System.Net;
using System.Net.Sockets;
using DevServers;
using Host.Tests.Core;
using Host.Tests.Net;
using Kel;

namespace Host.Tests.DevServers;

/// <summary>Both development servers started and stopped as one, reached by real clients.</summary>
[Collection(HostStatics.Name)]
public sealed class DevServerHostTests : IDisposable
{
    readonly UpdateTree tree = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        http.Dispose();
        tree.Dispose();
    }

    /// <summary>
    /// Tries to listen on the port and reports whether that worked. The probe is disposed on
    /// return, so the check does not itself keep the port occupied.
    /// </summary>
    static bool PortIsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException) { return false; }
    }

    [Fact]
    public async Task Both_servers_answer_at_the_addresses_given_and_their_ports_are_free_after_stopping()
    {
        DevServerHost host = await DevServerHost.StartAsync(tree.TreePath);
        // The ports are noted while the host runs, because they are probed again after it has been
        // disposed.
        int gamePort = host.GamePort, updatePort = host.Update.Port;
        try
        {
            Assert.Equal("http://127.0.0.1:" + updatePort, host.UpdateBaseUrl);
            VersionInfo version = VersionInfo.FromBytes(await http.GetByteArrayAsync(host.UpdateBaseUrl + "/cdn/cdn1/update/Salvik/Version.json"));
            Assert.Equal(5, version.LatestInternalResourceVersion);

            // The receive timeout turns a server that never answers into a failure after five
            // seconds instead of a hanging test.
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
            await client.ConnectAsync(IPAddress.Parse(host.GameHost), gamePort).WaitAsync(TimeSpan.FromSeconds(5));
            // Sends an Open frame with an eight-byte body; the server must reply with OpenAck and
            // a 16-byte body.
            client.Send(GameWire.Frame(GameWire.Open, new byte[8]));
            var (cmd, key) = ScriptedPeer.ReadFrame(client);
            Assert.Equal((GameWire.OpenAck, 16), (cmd, key.Length));
            // Passes only if both ports are in use, since one free port already makes the
            // condition true.
            Assert.False(PortIsFree(gamePort) || PortIsFree(updatePort));
        }
        finally { await host.DisposeAsync(); }

        Assert.True(PortIsFree(gamePort));
        Assert.True(PortIsFree(updatePort));
        await host.DisposeAsync();   // a second stop is harmless
    }

    [Fact]
    public async Task The_host_settings_it_gives_lead_the_hosts_own_addresses_to_the_tree()
    {
        await using DevServerHost host = await DevServerHost.StartAsync(tree.TreePath);
        // Covers three cases at once: CDN_URL_UPDATE is present and must be replaced, CDN_URL_PKGS
        // is absent and must be added, and the other two entries must come through unchanged.
        var given = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["BytesKey"] = HostStatics.TestKey,
            ["CDN_URL_UPDATE"] = "https://update.example.test",
            ["Other"] = "kept",
        });
        HostSettings settings = host.ApplyTo(given);
        Assert.Equal((host.UpdateBaseUrl, host.UpdateBaseUrl, "kept", HostStatics.TestKey),
            (settings.Get("CDN_URL_UPDATE"), settings.Get("CDN_URL_PKGS"), settings.Get("Other"), settings.Get("BytesKey")));

        // The address methods below take no settings argument, so the settings have to be applied
        // before they are called.
        Assert.True(HelpersBridge.ApplySettings(settings));
        string versionUrl = HelpersBridge.PathConcatenate(HelpersBridge.GetCheckVersionUrl_HttpDownMgr(), UpdateTree.Channel, VersionInfo.FileName);
        Assert.Equal(5, VersionInfo.FromBytes(await http.GetByteArrayAsync(versionUrl)).LatestInternalResourceVersion);
        string downInfoUrl = HelpersBridge.PathConcatenate(HelpersBridge.GetApkUrl_UpdateWindow(), UpdateTree.Channel, "DownInfo.txt");
        // The text begins with the "1|" that UpdateTree writes into DownInfo.txt.
        Assert.StartsWith("1|", await http.GetStringAsync(downInfoUrl));
    }

    [Fact]
    public async Task The_login_service_lists_the_game_server_and_never_logs_the_token()
    {
        using var log = new LogCapture();
        await using DevServerHost host = await DevServerHost.StartAsync(tree.TreePath);
        // Starting from no settings shows that the host supplies the login address by itself.
        HostSettings settings = host.ApplyTo(HostSettings.FromValues(new Dictionary<string, string>()));
        Assert.Equal(host.UpdateBaseUrl + "/login", settings.Get(DevServerHost.LoginAddressSetting));

        string answer = await http.GetStringAsync(settings.Get(DevServerHost.LoginAddressSetting) + "?uid=desktop-dev&token=secret-token-77");
        using var doc = System.Text.Json.JsonDocument.Parse(answer);
        Assert.Equal(0, doc.RootElement.GetProperty("result").GetInt32());
        var server = doc.RootElement.GetProperty("servers")[0];
        // The port in the answer must be the one the game server really got, since a client
        // connects with it.
        Assert.Equal(("开发服", "127.0.0.1", host.GamePort), (server.GetProperty("name").GetString(), server.GetProperty("host").GetString(), server.GetProperty("port").GetInt32()));
        Assert.DoesNotContain("secret-token-77", answer);

        // Without a uid the service answers with result 1 and no server list. The token is sent
        // again so that the log check also covers this refused request.
        string refused = await http.GetStringAsync(host.UpdateBaseUrl + "/login?token=secret-token-77");
        Assert.Equal("{\"result\":1}", refused);
        Assert.DoesNotContain(log.Messages, m => m.Contains("secret-token-77", StringComparison.Ordinal));
    }

    [Fact]
    public async Task When_the_update_server_cannot_start_the_game_server_is_stopped_too()
    {
        // This listener stays open for the whole test, which keeps the update server's port
        // occupied.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int gamePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The probe only finds a port number that is free; it must let go of it here, or the game
        // server itself could not start and the test would fail for the wrong reason.
        probe.Stop();

        var options = new DevServerOptions
        {
            TreePath = tree.TreePath,
            Game = new GameServerOptions { Port = gamePort },
            UpdatePort = ((IPEndPoint)taken.LocalEndpoint).Port,
        };
        await Assert.ThrowsAsync<IOException>(() => DevServerHost.StartAsync(options));
        // The failed start hands back no host to dispose, so StartAsync has to release the game
        // port itself.
        Assert.True(PortIsFree(gamePort));
    }

    [Fact]
    public void The_blocking_start_and_stop_work_for_a_caller_that_cannot_await()
    {
        int gamePort, updatePort;
        // Leaving this block disposes the host synchronously, so the ports must be free as soon as
        // it ends.
        using (DevServerHost host = DevServerHost.Start(tree.TreePath))
        {
            (gamePort, updatePort) = (host.GamePort, host.Update.Port);
            using HttpResponseMessage response = http.Send(new HttpRequestMessage(HttpMethod.Get, host.UpdateBaseUrl + "/cdn/cdn1/update/Salvik/Version.json"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        Assert.True(PortIsFree(gamePort) && PortIsFree(updatePort));
    }
}

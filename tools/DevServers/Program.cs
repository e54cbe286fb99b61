/*
 * Parses the arguments, starts the game server alone or, with --tree, both servers through
 * DevServerHost, and then blocks until a stop signal. The exit code is 0 after a normal stop, 1
 * when starting fails and 2 for bad arguments.
 */
using System.Globalization;
using DevServers;

// Development servers on loopback:
//   DevServers [--game-port N] [--no-key]                                the game server only
//   DevServers --tree DIR [--game-port N] [--update-port N] [--no-key]   and the update server on DIR
// Runs until Ctrl+C. The default update port is the one the sample's host.settings.json names.
const string Usage = "usage: DevServers [--tree DIR] [--game-port N] [--update-port N] [--no-key]";
int gamePort = 9100, updatePort = 8765, keyLength = 16;
string? tree = null;
for (int i = 0; i < args.Length; i++)
{
    // The ++i consumes the option's value. An option that comes last without its value matches no
    // branch and ends in the usage text.
    if (args[i] == "--game-port" && i + 1 < args.Length && TryPort(args[++i], out int g)) gamePort = g;
    else if (args[i] == "--update-port" && i + 1 < args.Length && TryPort(args[++i], out int u)) updatePort = u;
    else if (args[i] == "--tree" && i + 1 < args.Length) tree = args[++i];
    else if (args[i] == "--no-key") keyLength = 0;
    else
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

using var quit = new ManualResetEventSlim();
// Cancelling the default action keeps the process alive, so that the main flow wakes up and
// disposes the servers before it returns.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, e => { e.Cancel = true; quit.Set(); });
var gameOptions = new GameServerOptions { Port = gamePort, KeyLength = keyLength };
if (tree is null)
{
    using var game = new GameServer(gameOptions);
    try { game.Start(); }
    catch (System.Net.Sockets.SocketException e) { return Fail(e.Message); }
    Console.WriteLine($"game server on 127.0.0.1:{game.Port}");
    quit.Wait();
    return 0;
}

DevServerHost host;
// Only expected start failures, such as a port in use, become exit code 1; other exceptions pass
// through.
try { host = await DevServerHost.StartAsync(new DevServerOptions { TreePath = tree, Game = gameOptions, UpdatePort = updatePort }); }
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException) { return Fail(e.Message); }
await using (host)
{
    Console.WriteLine($"game server on {host.GameHost}:{host.GamePort}");
    Console.WriteLine($"update server on {host.UpdateBaseUrl} serving {Path.GetFullPath(tree)}");
    quit.Wait();
}
return 0;

// NumberStyles.None takes digits only, so "-1", "+80" and " 80" are refused; 0 is allowed.
static bool TryPort(string text, out int port) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

static int Fail(string message)
{
    Console.Error.WriteLine("error: " + message);
    return 1;
}

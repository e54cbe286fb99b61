using DevServers;

// Development servers on loopback: `DevServers [--game-port N] [--no-key]`; runs until Ctrl+C.
int port = 9100;
int keyLength = 16;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--game-port" && i + 1 < args.Length && int.TryParse(args[++i], out int p)) port = p;
    else if (args[i] == "--no-key") keyLength = 0;
    else
    {
        Console.Error.WriteLine("usage: DevServers [--game-port N] [--no-key]");
        return 2;
    }
}
using var game = new GameServer(new GameServerOptions { Port = port, KeyLength = keyLength });
game.Start();
Console.WriteLine($"game server on 127.0.0.1:{game.Port}");
using var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
quit.Wait();
return 0;

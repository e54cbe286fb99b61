/*
 * Runs a Lua script against a local game server to check the route from script to socket and back.
 * The script connects through the socket factory, sends message 1 once connected, answers message
 * 2 with message 3, and fails on purpose on message 4. It notes each step in a global table, which
 * the test polls while it steps frames.
 */
using DevServers;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Net;

/// <summary>A real Lua script drives the connection through the factory and receives its messages and states.</summary>
[Collection(NetStatics.Name)]
public sealed class ScriptDispatchTests : IDisposable
{
    readonly GameServer server = new(new GameServerOptions());
    readonly NetWorld world = new();
    readonly LuaEnv lua = new();
    readonly LogCapture log = new();

    public ScriptDispatchTests()
    {
        server.Start();
        // The surface has to be exposed before the script is loaded, as the script's first line
        // already looks up Kel.SocketFactory.
        lua.Expose(Kel.ScriptSurface.Surface);
        lua.DoString("""
            local SF = Kel.SocketFactory
            events = {}
            local function note(e) events[#events + 1] = e end
            function Start(port)
              SF.CreateMainSocket("127.0.0.1", port, 2, 7)
              SF.SetConnectingCallback(function() note("connecting") end)
              SF.SetConnectedCallback(function()
                note("connected")
                SF.Send(1, "\10\3lua")
              end)
              SF.SetClosedCallback(function() note("closed") end)
              Kel.ProtocolHandler.RegCallback(function(id, body)
                local bytes = body:ToArray()
                note("msg " .. id .. ":" .. #bytes)
                if id == 2 then SF.Send(3, "\10\5hello") end
                if id == 4 then echoed = bytes; error("script failed on purpose") end
              end)
              SF.Connect()
            end
            function Count() return #events end
            """, "net_test");
    }

    /// <summary>
    /// The callbacks are Lua functions, so the network side goes before the Lua environment that
    /// owns them.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        lua.Dispose();
        server.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Lua tables count from 1 and Lua integers arrive as long. The length comes from the script's
    /// own Count function; with no events yet the result is an empty array.
    /// </summary>
    string[] Events()
    {
        var table = (LuaTable)lua.GetGlobal("events")!;
        long n = (long)lua.GetGlobal<LuaFunction>("Count")!.Call()[0]!;
        return Enumerable.Range(1, (int)n).Select(i => (string)table[(long)i]!).ToArray();
    }

    [Fact]
    public void A_script_connects_logs_in_and_echoes_through_the_factory_and_its_message_delegate()
    {
        lua.GetGlobal<LuaFunction>("Start")!.Call(server.Port);
        // Waits for the last expected event, so the full list can then be compared in order.
        Assert.True(world.FramesUntil(() => Events().Contains("msg 4:7")), string.Join(",", Events()));
        Assert.Equal(["connecting", "connected", "msg 2:7", "msg 4:7"], Events());
        // Byte 10, byte 5 and the five letters make the 7 bytes noted as "msg 4:7". The script
        // stores them before it raises its error, so they survive the failure.
        Assert.Equal("\n\u0005hello", lua.GetGlobal("echoed"));
        Assert.True(server.WaitFor(e => e.StartsWith("open #1 sid=7"), TimeSpan.FromSeconds(5)));
        // The failure of the script's message delegate is a script error: logged as an error, and dispatch goes on.
        Assert.True(log.Any(t => t.Contains("script failed on purpose")));
        Assert.True(log.HasAny(LogType.Error, t => t.Contains("script failed on purpose")), string.Join("\n", log.Texts));
    }
}

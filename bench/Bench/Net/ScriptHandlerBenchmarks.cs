using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Kel;
using Moonbind;

namespace Bench.Net;

/// <summary>
/// The scripts' message handler: a payload of small messages dispatched to a Lua function that a
/// script registered with Kel.ProtocolHandler.RegCallback, against the same payload dispatched to a
/// C# delegate (the baseline). The difference per message is what the binding adds to each message.
/// </summary>
[MemoryDiagnoser]
public class ScriptHandlerBenchmarks
{
    const int Messages = 1000;

    [Params(64, 4096)]
    public int BodySize;

    byte[] payload = [];
    LuaEnv env = null!;
    ProtocolHandler.PacketLuaHandlerDelegate luaHandler = null!;
    ProtocolHandler.PacketLuaHandlerDelegate csharpHandler = null!;
    int received;

    [GlobalSetup]
    public void Setup()
    {
        int message = 6 + BodySize;
        payload = new byte[message * Messages];
        for (int i = 0; i < Messages; i++)
        {
            Span<byte> m = payload.AsSpan(i * message, message);
            BinaryPrimitives.WriteUInt16BigEndian(m, (ushort)i);
            BinaryPrimitives.WriteInt32BigEndian(m[2..], BodySize);
        }
        env = new LuaEnv();
        LuaExports.Register(env);
        // The handler a game script registers: it counts, as the C# baseline does.
        env.DoString("received = 0 Kel.ProtocolHandler.RegCallback(function(id, body) received = received + 1 end)");
        luaHandler = ProtocolHandler.mPackCallback ?? throw new InvalidOperationException("the script registered no handler");
        csharpHandler = (id, body) => received++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProtocolHandler.UnregCallback();
        env.Dispose();
    }

    /// <summary>Every message of the payload to a C# delegate.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public bool CSharpDelegate()
    {
        ProtocolHandler.RegCallback(csharpHandler);
        return ProtocolHandler.DispatchMessage(payload, payload.Length);
    }

    /// <summary>Every message of the payload to the Lua function the script registered.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public bool LuaHandler()
    {
        ProtocolHandler.RegCallback(luaHandler);
        return ProtocolHandler.DispatchMessage(payload, payload.Length);
    }
}

using DevServers;
using Kel;
using Kiln;
using Widgets;

namespace Player.Tests;

/// <summary>
/// The installed game's whole road in one process, headless, from a clean data folder: consent, an
/// update to a newer content version, the account, the server list, the game server, the room's chat
/// seen by a second connection, the bag, the main city; then a second start that updates nothing.
/// </summary>
[Collection(InProcessPlayer.Name)]
public sealed class WholeRoadTests : IDisposable
{
    readonly TempFolder folder = new("whole-road-");
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    string Build => Path.Combine(folder.Path, "build");
    string Package => Path.Combine(Build, "package");
    string Server => Path.Combine(Build, "server");
    string Data => Path.Combine(folder.Path, "data");

    // The content with the update overlay, as version 2 of resources and scripts, into the server tree.
    void BuildNewerVersion()
    {
        string merged = Path.Combine(folder.Path, "newer");
        Packer.ContentOverlay.Merge(RepositoryPaths.Content, Path.Combine(RepositoryPaths.Content, "Samples", "Update"), Path.Combine(merged, "content"));
        var formats = Packer.HostFormats.TryCreate(Path.Combine(RepositoryPaths.Content, HostSettings.DefaultFileName), []);
        var options = new Packer.PackOptions { ContentPath = Path.Combine(merged, "content"), OutputPath = Path.Combine(merged, "package"), ResourceVersion = 2, CodeVersion = 2 };
        Packer.PackageResult result = Packer.PackageBuilder.Build(options, formats);
        Packer.ServerTreeBuilder.Build(options, result, Server, "http://127.0.0.1:8765");
    }

    // Files the update server served from the version folders (scripts and bundles, not the lists).
    int Downloads() => log.Infos.Count(l => l.StartsWith("[UpdateServer] GET /res/", StringComparison.Ordinal)
        && (l.Contains(".ludat 200 ", StringComparison.Ordinal) || System.Text.RegularExpressions.Regex.IsMatch(l, @"\.[0-9a-f]{8}\.dat 200 ")));

    // One server frame: [length][command][payload]; a data payload is [id][length][body].
    static (byte Cmd, byte[] Payload) ReadFrame(Stream wire)
    {
        byte[] header = new byte[4];
        wire.ReadExactly(header);
        int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header);
        byte[] frame = new byte[n];
        wire.ReadExactly(frame);
        return (frame[0], frame[1..]);
    }

    sealed class Run : IDisposable
    {
        readonly ManualClock clock = new();
        public readonly Engine Engine;

        public Run(WholeRoadTests t, DevServerHost dev)
        {
            HelpersBridge.HotUp = false;
            HelpersBridge.serverVersion = "";
            Engine = new Engine(GamePackage.EngineOptionsFor(t.Package, clock, t.Data));
            HostSettings settings = dev.ApplyTo(GameStart.LoadSettings(RepositoryPaths.Content, []));
            Assert.True(GameStart.Begin(Engine, settings, GameStart.FirstScene, askConsentInWindow: false));
        }

        public void Frame()
        {
            clock.Advance(1.0 / 60);
            Engine.RunFrame();
        }

        public bool Until(Func<bool> condition, int capMs = 20_000) => Wait.Frames(Frame, condition, capMs);

        public object? Lua(string expression) => LuaManager.getInstance()?.GetLuaEnv()?.DoString("return " + expression)[0];

        public void Dispose()
        {
            if (LuaManager.getInstance() is { } host) EngineObject.DestroyImmediate(host.SceneObject);
            Engine.Dispose();
        }
    }

    [Fact]
    public void Consent_update_login_chat_bag_and_city_then_a_second_start_goes_straight_on()
    {
        Assert.NotNull(GamePackage.Prepare(RepositoryPaths.Content, Package, [], Server));
        BuildNewerVersion();
        using DevServerHost dev = DevServerHost.Start(Server);

        using (var run = new Run(this, dev))
        {
            Assert.True(run.Until(() => run.Lua("Game and Game.texts.title") is string), "the game did not start: " + string.Join(" | ", log.Errors));
            // The updated scripts run: the overlay changed the title.
            Assert.Equal("欢迎来到游戏 · 已更新", run.Lua("Game.texts.title"));
            Assert.True(File.Exists(Path.Combine(Data, "Update", "chanelrecorder.dat")));

            SceneObject.Find("FirstScreen")!.Transform.Find("StartButton")!.SceneObject.GetComponent<EventListener>()!.OnClick();
            Assert.True(run.Until(() => run.Lua("Road.state") is "ready" && Convert.ToInt64(run.Lua("#Road.bag")) > 0), "road at " + run.Lua("Road.state"));
            // The account came from the SDK hub's desktop profile (the settings' account), not from
            // the fallback the road takes without a hub.
            Assert.Equal("desktop-profile", run.Lua("Road.account"));

            // A second player on a raw connection of its own: open, log in, then read what the room sends.
            using var other = new System.Net.Sockets.TcpClient();
            other.Connect("127.0.0.1", dev.GamePort);
            System.Net.Sockets.NetworkStream wire = other.GetStream();
            wire.ReadTimeout = 10_000;
            wire.Write(GameWire.Frame(GameWire.Open, new byte[8]));
            Assert.Equal(GameWire.OpenAck, ReadFrame(wire).Cmd);
            wire.Write(GameWire.ClientData(1, (ushort)Game.MsgId.LoginReq, Google.Protobuf.MessageExtensions.ToByteArray(new Game.LoginReq { Account = "阿龙" })));
            Assert.Equal(GameWire.Data, ReadFrame(wire).Cmd);
            Assert.Equal(true, run.Lua("Road.SendChat('大家好 #01')"));
            Assert.True(run.Until(() => Convert.ToInt64(run.Lua("#Road.chat")) == 1));
            var (cmd, payload) = ReadFrame(wire);
            Assert.Equal(GameWire.Data, cmd);
            Game.ChatMsg heard = Game.ChatMsg.Parser.ParseFrom(payload.AsSpan(6).ToArray());
            Assert.Equal(("desktop-profile", "大家好 #01"), (heard.Name, heard.Text));

            // The bag is a line list: scrolled to its end, it shows the last items.
            SceneObject room = SceneObject.Find("GameRoom")!;
            var bag = room.Transform.Find("Bag View/List")!.SceneObject.GetComponent<SuperScrollListWrapper>()!;
            bag.SetProgress(1);
            for (int i = 0; i < 5; i++) run.Frame();
            Assert.Contains(room.GetComponentsInChildren<Label>().Select(l => l.text), t => t.StartsWith("古书 120", StringComparison.Ordinal));

            room.Transform.Find("CityButton")!.SceneObject.GetComponent<EventListener>()!.OnClick();
            Assert.True(run.Until(() => run.Lua("Road.city") is "in"), "city: " + run.Lua("Road.city"));
            Assert.NotNull(SceneObject.Find("main_city"));

            // The character runs in the city, walked by the scripts: its place and its legs change.
            SceneObject hero = SceneObject.Find("main_city/Hero/hero")!;
            var animator = hero.GetComponent<KelAnimatorController>()!;
            Assert.Same(animator.clipDic["hero_run"].Clip, animator.velmora!.Current!.Clip);
            Transform walker = hero.Transform.Parent!, leg = hero.Transform.Find("Hips/LegL")!;
            (System.Numerics.Vector3 from, System.Numerics.Quaternion stride) = (walker.Position, leg.LocalRotation);
            for (int i = 0; i < 6; i++) run.Frame();
            Assert.NotEqual(from, walker.Position);
            Assert.NotEqual(stride, leg.LocalRotation);
        }

        // The second start finds its version current: no download, straight to the game.
        int downloadsBefore = Downloads();
        Assert.True(downloadsBefore > 0, "the first start downloaded nothing");
        using (var again = new Run(this, dev))
        {
            Assert.True(again.Until(() => again.Lua("Game and Game.texts.title") is string), "the second start did not reach the game");
            Assert.Equal("欢迎来到游戏 · 已更新", again.Lua("Game.texts.title"));
        }
        Assert.Equal(downloadsBefore, Downloads());
    }
}

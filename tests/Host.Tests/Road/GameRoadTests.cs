/*
 * Plays the sample game from the button on the first screen to the game server, with local
 * development servers and the packed scripts. Start brings the road to the main procedure, Click
 * presses the button, and from there the Lua table Road carries the state that the tests poll with
 * Until, one frame per check. What the scripts report is compared with the scene objects on screen
 * and with the server's own log. The tests cover the chat room, a reconnect, the main city and a
 * failed login service.
 */
using System.Numerics;
using DevServers;
using Game;
using Google.Protobuf;
using Host.Tests.Net;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Road;

/// <summary>
/// The sample game's scripts from the first screen's button into the development game server: the
/// server list from the login service, the connection, the role, the bag, the chat room and the
/// reconnect after a dropped connection.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class GameRoadTests : IDisposable
{
    readonly TempFolder tree = new("road-tree-");
    readonly DevServerHost dev;
    readonly RoadFixture f;
    /// <summary>
    /// Read by the field initialiser, so before the constructor body changes the static address;
    /// Dispose puts it back.
    /// </summary>
    readonly string formerLogin = CommonParam.loginAddress;

    /// <summary>
    /// The servers start first, since the login address is built from the port they listen on. It
    /// has to be set before a click sends the scripts to the login service.
    /// </summary>
    public GameRoadTests()
    {
        dev = DevServerHost.Start(tree.Path);
        f = new RoadFixture(packageFromPacker: true);
        CommonParam.loginAddress = dev.UpdateBaseUrl + "/login";
    }

    /// <summary>
    /// The game goes before the servers it talks to, and the folder goes last because the servers
    /// were started on it.
    /// </summary>
    public void Dispose()
    {
        CommonParam.loginAddress = formerLogin;
        f.Dispose();
        dev.Dispose();
        tree.Dispose();
    }

    /// <summary>
    /// Evaluates one expression and returns its first result. Integers come back as boxed long,
    /// hence 120L in the comparisons. Nil comes back as null, which Convert.ToInt64 turns into 0,
    /// so a counter that is not set yet simply keeps a wait going.
    /// </summary>
    static object? Lua(string expression) => LuaManager.getInstance()!.GetLuaEnv()!.DoString("return " + expression)[0];

    /// <summary>
    /// Steps the game frame by frame until the condition holds. On failure it prints the last 40
    /// log lines and returns false, leaving the verdict to the caller's assertion.
    /// </summary>
    bool Until(Func<bool> condition)
    {
        bool ok = Wait.Frames(() => f.Frames(1), condition);
        if (!ok) Console.Error.WriteLine("The road stopped; its last log lines:\n" + string.Join("\n", f.Logs.Select(l => l.ToString()).TakeLast(40)));
        return ok;
    }

    string State => (string)Lua("Road.state")!;

    /// <summary>
    /// Calls the listener directly, without pointer input. The first screen must still be there,
    /// which is so before the game room opens and after a failed attempt.
    /// </summary>
    void Click()
    {
        SceneObject screen = SceneObject.Find("FirstScreen")!;
        screen.Transform.Find("StartButton")!.SceneObject.GetComponent<EventListener>()!.OnClick();
    }

    /// <summary>
    /// Two more frames after the main procedure is reached give the first screen time to appear.
    /// </summary>
    void Start()
    {
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);
    }

    [Fact]
    public void The_button_leads_into_the_game_server_where_the_role_its_bag_and_the_chat_room_answer()
    {
        Start();
        Click();
        // The role and the bag are awaited along with the state, because being ready does not by
        // itself show that they have arrived.
        Assert.True(Until(() => State == "ready" && Lua("Road.role") is not null && Convert.ToInt64(Lua("#Road.bag")) > 0), "at " + State + ": " + string.Join(" | ", f.Errors));
        Assert.Equal("desktop-dev", Lua("Road.account"));
        Assert.Equal("开发服", Lua("Road.server.name"));
        Assert.Equal("已进入 开发服, 欢迎 desktop-dev", Lua("Road.status"));
        Assert.Equal(120L, Lua("#Road.bag"));
        Assert.Equal("生命药水 1", Lua("Road.bag[1].name"));
        Assert.True(dev.Game.WaitFor(e => e.StartsWith("login #1 "), TimeSpan.FromSeconds(5)));

        // A second start while on the road starts nothing.
        Assert.Equal(false, LuaManager.getInstance()!.GetLuaEnv()!.DoString("return Road.Start()")[0]);

        // The first screen gave way to the game room, whose bag lists the role's items.
        SceneObject room = SceneObject.Find("GameRoom")!;
        Assert.True(room.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("FirstScreen"));
        // The list gets two frames to build its rows before its labels are read.
        f.Frames(2);
        string[] items = Labels(room.Transform.Find("Bag View/List")!).ToArray();
        // An empty list gives an empty string here, so the test fails on the text and not on a
        // null.
        Assert.Contains("生命药水 1  ×", items.FirstOrDefault() ?? "");
        Assert.StartsWith("desktop-dev  等级 ", room.Transform.Find("Role")!.SceneObject.GetComponent<Label>()!.text);

        // The room's greeting goes to the game server, which sends it to everyone in the room.
        room.Transform.Find("SendButton")!.SceneObject.GetComponent<EventListener>()!.OnClick();
        Assert.True(Until(() => Convert.ToInt64(Lua("#Road.chat")) == 1));
        Assert.Equal(true, Lua("Road.chat[1].mine and Road.chat[1].text == '大家好 #00' and Road.chat[1].name == 'desktop-dev'"));
        f.Frames(2);
        // Its emoticon code shows as the face of the room's emoticon atlas, laid over the blank run.
        Transform chat = room.Transform.Find("Chat View/Content")!;
        KelLabel faces = Shown<KelLabel>(chat).Single(l => l.text.StartsWith("大家好 ", StringComparison.Ordinal));
        // The code #00 is replaced by BLANK_NUM non-breaking spaces, which keep room in the line
        // for the sprite laid over them.
        Assert.Equal("大家好 " + new string('\u00A0', faces.BLANK_NUM), faces.text);
        EmotionData face = Assert.Single(faces.Emotions);
        Sprite faceSprite = face.go!.GetComponent<Sprite>()!;
        Assert.True(faceSprite.SceneObject.ActiveInHierarchy);
        Assert.Equal(("#00", 30, 30), (faceSprite.spriteName, faceSprite.width, faceSprite.height));
        Assert.True(faceSprite.atlas!.HasSprite("#00"));
        Assert.Same(faces.Transform, faceSprite.Transform.Parent);

        // The next greeting holds an emoji, which shows as its picture of the emoji atlas.
        room.Transform.Find("SendButton")!.SceneObject.GetComponent<EventListener>()!.OnClick();
        Assert.True(Until(() => Convert.ToInt64(Lua("#Road.chat")) == 2));
        f.Frames(2);
        // Single also proves that just one emoji label is showing. The emoji itself is replaced in
        // the text by one wide space, U+2001.
        UIEmojiLabel pictures = Shown<UIEmojiLabel>(chat).Single();
        Assert.Equal("收到\u2001 我带治疗", pictures.text);
        SceneObject picture = Assert.Single(pictures.Emoji);
        Assert.True(picture.ActiveInHierarchy);
        Assert.Equal(("thumbs", 30), (picture.GetComponent<Sprite>()!.spriteName, picture.GetComponent<Sprite>()!.width));
        Assert.True(picture.GetComponent<Sprite>()!.atlas!.HasSprite("thumbs"));
        // An empty line is refused by the script, so the chat count stays at 2 and the next line
        // to arrive is the third.
        Assert.Equal(false, Lua("Road.SendChat('')"));

        // A second player on a connection of its own posts into the room; the game's screen shows it.
        var other = new Connector("127.0.0.1", dev.GamePort, 0, new ConnectorSettings());
        try
        {
            Assert.True(Wait.Until(() => other.QueuedStates >= 2));
            other.Send(Messages.DataFrame(1, (ushort)MsgId.LoginReq, new LoginReq { Account = "阿龙" }.ToByteArray()));
            // The login has to be through before the chat line is sent, as the room shows that
            // line under the account's name.
            Assert.True(dev.Game.WaitFor(e => e.StartsWith("login #2 "), TimeSpan.FromSeconds(5)));
            other.Send(Messages.DataFrame(2, (ushort)MsgId.ChatSend, new ChatSend { Text = "欢迎欢迎" }.ToByteArray()));
            Assert.True(Until(() => Convert.ToInt64(Lua("#Road.chat")) == 3));
            Assert.Equal(true, Lua("not Road.chat[3].mine and Road.chat[3].name == '阿龙' and Road.chat[3].text == '欢迎欢迎'"));
            f.Frames(2);
            Assert.Contains("欢迎欢迎", Labels(room.Transform.Find("Chat View/Content")!));
            // Its own line comes back to it as well.
            Assert.True(Wait.Until(() => other.QueuedPayloads >= 2));
        }
        finally { other.Close(); }
        // Checked last, so that it covers the whole road.
        Assert.Empty(f.Errors);
    }

    static IEnumerable<string> Labels(Transform under) => Shown<Label>(under).Select(l => l.text);

    /// <summary>
    /// Hidden labels are dropped, so what remains is what a player could see. Asking for Label also
    /// finds the types derived from it, such as KelLabel and UIEmojiLabel.
    /// </summary>
    static IEnumerable<T> Shown<T>(Transform under) where T : Label =>
        under.SceneObject.GetComponentsInChildren<T>().Where(l => l.SceneObject.ActiveInHierarchy);

    [Fact]
    public void A_dropped_connection_is_reconnected_and_the_player_logged_in_again()
    {
        Start();
        Click();
        Assert.True(Until(() => State == "ready"), "at " + State);
        Assert.Equal(true, Lua("Road.Drop()"));
        // The counter is awaited before the state: right after the drop the state may still read
        // "ready" from the first login, and the next wait would pass too early.
        Assert.True(Until(() => Convert.ToInt64(Lua("Road.reconnects")) == 1), "no reconnect");
        Assert.True(Until(() => State == "ready"), "not back: " + State);
        // The server counts logins, so "#2" shows that the player was really logged in again.
        Assert.True(dev.Game.WaitFor(e => e.StartsWith("login #2 "), TimeSpan.FromSeconds(5)));
        Assert.Equal(true, Lua("Road.SendChat('回来了')"));
        Assert.True(Until(() => Convert.ToInt64(Lua("#Road.chat")) == 1));
    }

    [Fact]
    public void The_room_leads_into_the_main_city_and_the_connection_stays()
    {
        Start();
        Click();
        Assert.True(Until(() => State == "ready"), "at " + State);
        SceneObject room = SceneObject.Find("GameRoom")!;
        room.Transform.Find("CityButton")!.SceneObject.GetComponent<EventListener>()!.OnClick();
        // The pattern is simply false for nil or another value, where a cast to string could
        // throw.
        Assert.True(Until(() => Lua("Road.city") is "in"), "city: " + Lua("Road.city") + " " + string.Join(" | ", f.Errors));
        Assert.NotNull(SceneObject.Find("main_city"));
        Assert.Null(SceneObject.Find("GameRoom"));

        // The game's character is in the city, and the scripts run it along its walk, legs swinging.
        SceneObject hero = SceneObject.Find("main_city/Hero/hero")!;
        var animator = hero.GetComponent<KelAnimatorController>()!;
        Assert.Same(animator.clipDic["hero_run"].Clip, animator.velmora!.Current!.Clip);
        // The walk moves the hero's parent, while the animation turns the leg bone. Comparing both
        // tells a hero that slides from one that runs on the spot.
        Transform walker = hero.Transform.Parent!, leg = hero.Transform.Find("Hips/LegL")!;
        (Vector3 from, Quaternion stride) = (walker.Position, leg.LocalRotation);
        f.Frames(12);
        Assert.NotEqual(from, walker.Position);
        Assert.NotEqual(stride, leg.LocalRotation);
        // At the end of its way it stands idle, then runs back.
        Assert.True(Until(() => Convert.ToInt64(Lua("City.turns")) == 1));
        // An exact comparison works because the walker stands on the end point itself, not merely
        // near it.
        Assert.Equal(new Vector3(-3.5f, 0, -3), walker.Position);
        Assert.Same(animator.clipDic["hero_idle"].Clip, animator.velmora.Current!.Clip);
        Assert.True(Until(() => animator.velmora.Current!.Clip == animator.clipDic["hero_run"].Clip));
        // The end point is at x = -3.5, so passing -3.4 shows that the hero is on its way back.
        Assert.True(Until(() => walker.Position.X > -3.4f));

        // Entering again is refused while in the city. The chat line after it shows that the
        // connection outlived the change of scene.
        Assert.Equal(false, Lua("Road.EnterCity()"));
        Assert.Equal(true, Lua("Road.SendChat('主城见')"));
        Assert.True(Until(() => Convert.ToInt64(Lua("#Road.chat")) == 1));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_login_service_that_answers_nonsense_leaves_the_road_failed_and_the_button_may_try_again()
    {
        // Points to an address under the content folder that is missing, so the login service
        // gives no server list.
        CommonParam.loginAddress = dev.UpdateBaseUrl + "/cdn/missing";
        Start();
        Click();
        Assert.True(Until(() => State == "failed"), "at " + State);
        Assert.Equal("服务器列表获取失败", Lua("Road.status"));
        // Correcting the address between the clicks is enough, since the second attempt reads it
        // again. The first screen is still there to be clicked.
        CommonParam.loginAddress = dev.UpdateBaseUrl + "/login";
        Click();
        Assert.True(Until(() => State == "ready"), "at " + State);
    }
}

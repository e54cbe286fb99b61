/*
 * Checks that the sound components ask Lua hooks to play and stop sounds and keep the play ids
 * they get back. Started launches a host with a given main script, and Hooks makes that script
 * note each request in the tables played and stopped, which Calls reads back as text. The click
 * component plays on request, while the effect component plays when its object is enabled and
 * stops when it is disabled.
 */
using Host.Tests.Core;
using Host.Tests.Script;
using Kiln;
using Widgets;

namespace Host.Tests.Small;

/// <summary>The script sound components against the scripts' sound hooks in a real Lua VM.</summary>
[Collection(HostStatics.Name)]
public sealed class ScriptSoundTests
{
    // Play ids count up from 41, so each play's id is known.
    const string Hooks = """
        played, stopped, nextId = {}, {}, 40
        function OnAppPlaySound(id) played[#played + 1] = id nextId = nextId + 1 return nextId end
        function OnAppStopSound(playId) stopped[#stopped + 1] = playId end
        """;

    /// <summary>
    /// The list name is pasted into the Lua source, so it must name a global table there. An empty
    /// table gives an empty string.
    /// </summary>
    static string Calls(ScriptHostFixture f, string list) =>
        (string)f.Env.DoString("return table.concat(" + list + ", ',')")[0]!;

    /// <summary>
    /// The main script must be packaged before Start runs it. The caller owns the fixture and
    /// disposes it.
    /// </summary>
    static ScriptHostFixture Started(string main)
    {
        var f = new ScriptHostFixture();
        f.Packaged("Main", main);
        f.Start();
        return f;
    }

    [Fact]
    public void Click_sound_asks_the_scripts_with_its_sound_id_and_keeps_the_play_id()
    {
        using var f = Started(Hooks);
        var sound = new SceneObject("Button").AddComponent<LuaPlaySound>();
        Assert.Equal(101, sound.soundID);

        sound.PlaySound();
        sound.SetSoundID(7);
        sound.PlaySound();

        Assert.Equal("101,7", Calls(f, "played"));
        // The first play returned 41 and the second 42; the component keeps the latest.
        Assert.Equal(42, sound.lastPlayeId);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_sound_id_of_0_or_less_plays_nothing(int id)
    {
        using var f = Started(Hooks);
        var click = new SceneObject("Button").AddComponent<LuaPlaySound>();
        // A marker value, so that a play that wrongly stored an id would show.
        click.lastPlayeId = 9;
        click.SetSoundID(id);
        click.PlaySound();

        var effect = new SceneObject("Effect").AddComponent<LuaEffectPlaySound>();
        // The effect already played its default id when it was added. Switching the object off,
        // changing the id and switching it on again gives it a second chance to play, now with the
        // id under test.
        effect.SceneObject.SetActive(false);
        effect.soundID = id;
        effect.SceneObject.SetActive(true);
        effect.PlaySound();

        Assert.Equal("101", Calls(f, "played")); // only the effect's wake-time play with its default id
        Assert.Equal(9, click.lastPlayeId);
    }

    [Fact]
    public void Without_the_scripts_play_hook_nothing_happens_and_the_play_id_stays()
    {
        // The script defines the stop hook only, so the play hook is missing while the host is
        // running.
        using var f = Started("stopped = {} function OnAppStopSound(playId) stopped[#stopped + 1] = playId end");
        var sound = new SceneObject("Button").AddComponent<LuaPlaySound>();
        sound.lastPlayeId = 5;
        sound.PlaySound();
        Assert.Equal(5, sound.lastPlayeId);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Without_a_running_host_nothing_is_asked()
    {
        // The fixture is created but not started, so there is no running script to ask.
        using var f = new ScriptHostFixture();
        var sound = new SceneObject("Button").AddComponent<LuaPlaySound>();
        sound.PlaySound();
        Assert.Equal(0, sound.lastPlayeId);
    }

    [Fact]
    public void Effect_sound_plays_when_enabled_and_stops_its_play_id_when_disabled()
    {
        using var f = Started(Hooks);
        var effect = new SceneObject("Effect").AddComponent<LuaEffectPlaySound>();
        // No frame was stepped: adding the component to an active object is enough to play.
        Assert.Equal("101", Calls(f, "played"));
        Assert.Equal(41, effect.lastPlayId);

        effect.SceneObject.SetActive(false);
        Assert.Equal("41", Calls(f, "stopped"));

        effect.SceneObject.SetActive(true);
        effect.SceneObject.SetActive(false);
        // Each enabling gets a new play id, and each disabling stops the id of its own play.
        Assert.Equal("41,42", Calls(f, "stopped"));
    }

    [Fact]
    public void Effect_disabled_before_it_ever_played_stops_nothing()
    {
        using var f = Started(Hooks);
        var go = new SceneObject("Effect");
        // With the object inactive, adding the component does not play the default id, which
        // leaves time to set the id to 0.
        go.SetActive(false);
        var effect = go.AddComponent<LuaEffectPlaySound>();
        effect.soundID = 0;
        go.SetActive(true);
        go.SetActive(false);
        Assert.Equal(0, effect.lastPlayId);
        Assert.Equal("", Calls(f, "stopped"));
    }

    [Fact]
    public void A_stopped_play_id_is_not_stopped_again_after_a_play_that_did_nothing()
    {
        using var f = Started(Hooks);
        var effect = new SceneObject("Effect").AddComponent<LuaEffectPlaySound>();
        effect.SceneObject.SetActive(false);
        // The second enabling plays nothing, so the second disabling has no new id. Seeing 41 only
        // once shows that the old id was forgotten after its stop.
        effect.soundID = 0;
        effect.SceneObject.SetActive(true);
        effect.SceneObject.SetActive(false);
        Assert.Equal("41", Calls(f, "stopped"));
    }

    [Fact]
    public void A_toolkit_click_plays_the_sound_before_the_click_callback()
    {
        using var f = Started(Hooks);
        var button = new SceneObject("Button");
        button.AddComponent<BoxCollider>();
        button.AddComponent<LuaPlaySound>().SetSoundID(33);
        string? playedAtClick = null;
        // The callback takes a snapshot of the plays so far. Had the click run first, it would
        // hold an empty string, and null would mean that the callback never ran.
        EventListener.Get(button).onClick = _ => playedAtClick = Calls(f, "played");

        EventListener.Get(button).OnClick();

        Assert.Equal("33", playedAtClick);
    }
}

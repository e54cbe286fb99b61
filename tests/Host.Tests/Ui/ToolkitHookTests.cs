/*
 * Tests where the UI toolkit meets the rest of the program: label texts supplied by a script hook,
 * sounds sent to the framework's SoundComponent, and fields set from scripts. Each test starts a
 * ScriptHostFixture with a Main script and then works on live components. The running LuaManager
 * and GameEntry.Sound are reached statically, so the sound test puts the old component back when
 * it ends.
 */
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;
using Moonbind;
using Quillon;
using Widgets;

namespace Host.Tests.Ui;

[Collection(HostStatics.Name)]
public sealed class ToolkitHookTests
{
    /// <summary>A label that wakes with a text key already set, as one read from a screen's data does.</summary>
    static Label WakeLabel(string transCode, string text = "before")
    {
        var o = new SceneObject("label");
        // An active object would wake the label inside AddComponent, before it has a key.
        // Switching it on last makes the wake see both text and key.
        o.SetActive(false);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.TransCode = transCode;
        o.SetActive(true);
        return label;
    }

    [Fact]
    public void ALabelWithATextKeyTakesItsTextFromTheScriptsLanguageHookWhenItWakes()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            asked = {}
            function onGetLanguageContent(key) asked[#asked + 1] = key return "文本:" .. key end
            """);
        LuaManager host = f.Start();

        Assert.Equal("文本:key1", WakeLabel("key1", "shown text").text);
        // "0" and an empty string count as no key, so the label keeps its text and the hook is not
        // asked.
        Assert.Equal("before", WakeLabel("0").text);
        Assert.Equal("before", WakeLabel("").text);
        // The key is asked for, not the label's text, and only for a real key.
        Assert.Equal("key1", ((LuaTable)f.Global("asked")!)[1]);
        // This is read before the hook is replaced, so one entry covers the three labels woken so
        // far.
        Assert.Equal(1L, f.Env.DoString("return #asked", "chunk")[0]);

        // A hook the scripts replace is used from then on.
        host.onGetLanguageContent = key => "new:" + key;
        Assert.Equal("new:k", WakeLabel("k").text);

        // Without a running host the text stays.
        EngineObject.DestroyImmediate(host.SceneObject);
        Assert.Null(LuaManager.getInstance());
        Assert.Equal("before", WakeLabel("k").text);
    }

    [Fact]
    public void ALabelKeepsItsTextWhenTheScriptsHaveNoLanguageHook()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        f.Start();
        // Main defines no onGetLanguageContent, so even a real key leaves the text alone.
        Assert.Equal("before", WakeLabel("key1").text);
    }

    [Fact]
    public void ToggleAndClipSoundsPlayThroughTheFrameworksSoundComponent()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        f.Start();
        // GameEntry.Sound is static and outlives the test, so the old value is kept and restored
        // in the finally block, even when an assertion fails.
        SoundComponent? saved = GameEntry.Sound;
        var framework = new SceneObject("framework");
        var sound = framework.AddComponent<SoundComponent>();
        var played = new List<string>();
        // The recorder takes the place of playback and shares its list with onChange, which makes
        // the order of sounds and notifications visible.
        sound.Player = (asset, group, _) => played.Add(asset + "|" + group);
        GameEntry.Sound = sound;
        try
        {
            var toggle = new SceneObject("toggle").AddComponent<Toggle>();
            toggle.onChange.Add(() => played.Add("changed"));
            f.Frame();
            // The start notifies the off state without a sound.
            Assert.Equal(["changed"], played);
            played.Clear();
            toggle.value = true;
            toggle.value = false;
            PlaySound.PlayClip("click");
            // Switching on plays the sound before it notifies; switching off only notifies.
            // PlayClip passes the clip's name unchanged, with the group Default.
            Assert.Equal([
                "Assets/AssetsBundle/Sound/SoundEffects/change.ogg|SOUND_GROUP", "changed", "changed", "click|Default"], played);
        }
        finally
        {
            GameEntry.Sound = saved;
            EngineObject.DestroyImmediate(framework);
        }
    }

    [Fact]
    public void ScriptsSetTheSortAndClipFields()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        f.Start();
        var o = new SceneObject("fx");
        var sorter = o.AddComponent<UISortBehavior>();
        var clipper = new SceneObject("view").AddComponent<UIParticle>();
        var views = new SceneObject("views").AddComponent<ParticleClipperForViews>();
        var panel = new SceneObject("panel").AddComponent<Panel>();
        f.Env.SetGlobal("sorter", sorter);
        f.Env.SetGlobal("clipper", clipper);
        f.Env.SetGlobal("views", views);
        f.Env.SetGlobal("panel", panel);
        // The script writes through the same objects the test holds, so the fields are read back
        // in C#. The returned width is a default the script did not set, and the nil checks show
        // that both type names are known to scripts.
        object?[] r = f.Env.DoString("""
            sorter.RenderQueue = 3011
            sorter.mainPanel = panel
            clipper.doCount = 10
            clipper.resetTime = 0.5
            clipper.parentView = panel
            return views.width, ParticleSystemClipper ~= nil and UISortBehavior ~= nil
            """, "probe");

        Assert.Equal([99999.0, true], r);
        Assert.Equal(3011, sorter.RenderQueue);
        Assert.Same(panel, sorter.mainPanel);
        Assert.Equal(10, clipper.doCount);
        Assert.Equal(0.5f, clipper.resetTime);
        Assert.Same(panel, clipper.parentView);
    }
}

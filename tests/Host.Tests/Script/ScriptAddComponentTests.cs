/*
 * Evaluates one Lua expression that adds three components to two scene objects in the same
 * environment, to show that repeated AddComponent calls keep working.
 */
namespace Host.Tests.Script;

public sealed class ScriptAddComponentTests
{
    [Fact]
    public void A_script_adds_components_again_and_again_in_one_environment()
    {
        using ScriptHostFixture f = ScriptExposureTests.Started();
        object? result = ScriptExposureTests.Eval(f,
            "(function() local o = Kiln.SceneObject('Many') local a = o:AddComponent(Widgets.Label()) " +
            "local b = o:AddComponent(Widgets.Sprite()) local c = Kiln.SceneObject('Other'):AddComponent(Widgets.Label()) " +
            "a.text = 'a' c.text = 'c' return a.text .. c.text .. tostring(b ~= nil) end)()");
        // The two labels keep separate texts, "a" and "c", and "true" says the sprite was not nil.
        Assert.Equal("actrue", result);
    }
}

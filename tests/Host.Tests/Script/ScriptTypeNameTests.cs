using Kel;

namespace Host.Tests.Script;

/// <summary>The full names under which the binding configuration and the scripts know the scripting host's types.</summary>
public sealed class ScriptTypeNameTests
{
    [Theory]
    [InlineData("Kel.LuaManager")]
    [InlineData("Kel.LuaBehaviour")]
    [InlineData("Kel.LuaComponent")]
    [InlineData("Kel.Injection")]
    [InlineData("Kel.LuaDefine")]
    [InlineData("Kel.TestHotFix")]
    [InlineData("LuaUpdate")]
    [InlineData("LuaUpdaterExporter")]
    [InlineData("MoonbindCustomExport")]
    public void Scripting_host_types_carry_their_contract_names(string fullName) =>
        Assert.NotNull(typeof(LuaManager).Assembly.GetType(fullName));
}

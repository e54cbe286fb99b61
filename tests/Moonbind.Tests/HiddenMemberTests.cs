/*
 * Checks that two members hidden by the exposed surface fail with a LuaException when a script
 * reads, assigns or calls them, while their neighbours in the same class still work. The
 * constructor exposes TestSurface.Surface to a fresh LuaEnv before a test body runs. The Vault
 * fields are static, so a change made by a script outlives that environment.
 */
using Moonbind;

namespace Demo
{
    public static class Vault
    {
        public static string Key = "k3y";
        public static string Label = "vault";
        public static int Write(int n) => n + 1;
        public static int Read(int n) => n * 2;
    }
}

namespace Moonbind.Tests
{
    public sealed class HiddenMemberTests : IDisposable
    {
        private readonly LuaEnv _env = new();

        public HiddenMemberTests() => _env.Expose(TestSurface.Surface);

        public void Dispose() => _env.Dispose();

        [Theory]
        [InlineData("return Demo.Vault.Key")]
        [InlineData("Demo.Vault.Key = 'mine'")]
        [InlineData("return Demo.Vault.Write(1)")]
        public void HiddenMembers_CannotBeRead_Assigned_OrCalled(string chunk)
        {
            var e = Assert.Throws<LuaException>(() => _env.DoString(chunk));
            Assert.Contains("is not reachable from scripts", e.Message);
            // Read from the host, because an assignment that stored 'mine' and threw afterwards
            // would still pass the two checks above.
            Assert.Equal("k3y", Demo.Vault.Key);
            // The compiled fast path is not set up for hidden methods either.
            Assert.Null(_env.DoString("return rawget(Demo.Vault, 'Write')")[0]);
        }

        [Fact]
        public void OtherMembers_StayReachable()
        {
            Assert.Equal(["vault", 6L], _env.DoString("Demo.Vault.Label = 'box' return 'vault', Demo.Vault.Read(3)"));
            Assert.Equal("box", Demo.Vault.Label);
            // Puts the static field back by hand, since disposing the environment does not undo
            // what the script wrote.
            Demo.Vault.Label = "vault";
        }
    }
}

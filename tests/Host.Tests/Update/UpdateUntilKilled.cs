namespace Host.Tests.Update;

/// <summary>
/// The child program of the killed-update test: the test assembly started with
/// "--update-until-killed ROOT URL" starts the game on the fixture folders under ROOT against the
/// update server at URL and steps frames until its parent kills it.
/// </summary>
public static class UpdateUntilKilled
{
    public const string Argument = "--update-until-killed";

    /// <summary>How long the child runs if nobody kills it (a hang guard for an orphan, never a measure).</summary>
    const double GuardSeconds = 60;

    public static int Run(string root, string serverUrl)
    {
        // Never disposed: the process dies with it, and the folders belong to the parent's fixture.
        var f = new UpdateFixture(root);
        HelpersBridge.CDN_URL_UPDATE = serverUrl;
        HelpersBridge.CDN_URL_PKGS = serverUrl;
        // Held transfers stay held: the parent, not a time-out, decides when this start ends.
        f.Start(m => m.requestTimeout = 3600f);
        Console.Out.WriteLine("update child started");
        Console.Out.Flush();
        try
        {
            f.RunUntil(() => false, "a kill", guardSeconds: GuardSeconds);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            Console.Error.WriteLine(e.Message);
        }
        return 1;
    }
}

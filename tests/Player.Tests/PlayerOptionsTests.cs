/*
 * Checks how PlayerOptions.Parse turns command-line arguments into options. A valid line gives an
 * object whose unnamed options keep their defaults; a wrong one gives null and writes the reason
 * and the usage to the writer passed in. Tests that expect success pass TextWriter.Null, because
 * they look only at the result.
 */
using Player;

namespace Player.Tests;

public class PlayerOptionsTests
{
    /// <summary>
    /// The columns are the line, then the expected headless flag, frame count, screenshot path and
    /// content path. A frame count of 0 means the option was not given, which is accepted only
    /// without --headless, so each headless row names its frames.
    /// </summary>
    public static TheoryData<string, bool, int, string?, string?> Valid => new()
    {
        { "", false, 0, null, null },
        { "--headless --frames 3", true, 3, null, null },
        { "--frames 5 --screenshot out/x.png", false, 5, "out/x.png", null },
        { "--headless --frames 1 --content some/content --screenshot a.png", true, 1, "a.png", "some/content" },
    };

    [Fact]
    public void The_road_options_are_read()
    {
        PlayerOptions o = PlayerOptions.Parse(["--package-mode", "--agree", "--data", "d", "--stepped"], TextWriter.Null)!;
        Assert.Equal((true, true, "d", true), (o.PackageMode, o.Agree, o.DataPath, o.Stepped));
        PlayerOptions plain = PlayerOptions.Parse([], TextWriter.Null)!;
        Assert.Equal((false, false, null, false), (plain.PackageMode, plain.Agree, plain.DataPath, plain.Stepped));
    }

    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_command_lines_are_read(string line, bool headless, int frames, string? screenshot, string? content)
    {
        PlayerOptions? o = PlayerOptions.Parse(Split(line), TextWriter.Null);
        Assert.NotNull(o);
        Assert.Equal((headless, frames, screenshot, content), (o.Headless, o.Frames, o.Screenshot, o.ContentPath));
        // No row gives --size, so the default of 1280 by 720 must hold for each of them.
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    /// <summary>
    /// An option in the place of a value counts as a missing value, as in "--screenshot
    /// --headless", while "-3" is taken as a value and fails the number check instead. A key must
    /// be given by its name in full: neither "Rr" nor the number "82" passes.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless needs --frames N.")]
    [InlineData("--frames", "--frames needs a value.")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not '0'.")]
    [InlineData("--frames -3", "--frames needs a positive whole number, not '-3'.")]
    [InlineData("--frames ten", "--frames needs a positive whole number, not 'ten'.")]
    [InlineData("--screenshot --headless", "--screenshot needs a value.")]
    [InlineData("--size 12x", "--size needs WIDTHxHEIGHT, not '12x'.")]
    [InlineData("--build", "--build needs a value.")]
    [InlineData("--fast", "Unknown option '--fast'.")]
    [InlineData("--press StartButton", "--press needs NAME@FRAME with a positive frame, not 'StartButton'.")]
    [InlineData("--press StartButton@0", "--press needs NAME@FRAME with a positive frame, not 'StartButton@0'.")]
    [InlineData("--wait @5", "--wait needs NAME@FRAME with a positive frame, not '@5'.")]
    [InlineData("--wait main_city@soon", "--wait needs NAME@FRAME with a positive frame, not 'main_city@soon'.")]
    [InlineData("--press", "--press needs a value.")]
    [InlineData("--key R", "--key needs KEY@FRAME with a key's name and a positive frame, not 'R'.")]
    [InlineData("--key Rr@5", "--key needs KEY@FRAME with a key's name and a positive frame, not 'Rr@5'.")]
    [InlineData("--key 82@5", "--key needs KEY@FRAME with a key's name and a positive frame, not '82@5'.")]
    public void Wrong_command_lines_are_refused_with_the_reason_and_the_usage(string line, string reason)
    {
        var errors = new StringWriter();
        Assert.Null(PlayerOptions.Parse(Split(line), errors));
        // Exactly two lines are expected, so parsing must stop at one reason, and the usage text
        // must itself stay a single line with no space at its end.
        Assert.Equal([reason, PlayerOptions.Usage], errors.ToString().TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void The_build_folder_and_the_dev_servers_switch_are_read_and_the_servers_run_by_default()
    {
        Assert.Equal((null, false), (PlayerOptions.Parse([], TextWriter.Null)!.BuildPath, PlayerOptions.Parse([], TextWriter.Null)!.NoDevServers));
        PlayerOptions o = PlayerOptions.Parse(["--no-dev-servers", "--build", "build-out"], TextWriter.Null)!;
        Assert.Equal(("build-out", true), (o.BuildPath, o.NoDevServers));
    }

    [Fact]
    public void Clicks_and_waits_are_kept_in_their_order_and_a_name_may_hold_an_at_sign()
    {
        PlayerOptions o = PlayerOptions.Parse(["--press", "StartButton@5", "--wait", "main_city@11", "--press", "a@b@3", "--key", "R@12"], TextWriter.Null)!;
        // The list keeps the order of the command line and is not sorted by frame: "a@b@3" stays
        // third behind frame 11. Its last at sign parts name from frame, giving the name "a@b" and
        // frame 3. Presses, waits and keys share this one list, told apart by the click and key
        // flags.
        Assert.Equal([new FrameStep("StartButton", 5, true), new FrameStep("main_city", 11, false), new FrameStep("a@b", 3, true), new FrameStep("R", 12, false, Key: true)], o.Steps);
        Assert.Empty(PlayerOptions.Parse([], TextWriter.Null)!.Steps);
    }

    [Fact]
    public void The_size_option_sets_window_and_design_size()
    {
        PlayerOptions o = PlayerOptions.Parse(["--size", "800x600"], TextWriter.Null)!;
        Assert.Equal((800, 600), (o.Width, o.Height));
    }

    /// <summary>
    /// Dropping empty entries makes the empty line an empty argument array; a plain split would
    /// pass one empty argument. There is no quoting, so a test value cannot hold a space.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

using System.Globalization;

namespace Player;

/// <summary>
/// The player's command line: window or headless, how many frames, where to save the last frame,
/// where the package is built and whether the development servers run.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>Runs without a window, on a stepped clock (1/60 s per frame).</summary>
    public bool Headless { get; init; }

    /// <summary>Runs the window on a stepped clock (1/60 s per frame), so that a given frame always shows the same moment.</summary>
    public bool Stepped { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; init; }

    /// <summary>A PNG file the last frame is saved to, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The content folder; null looks for "content" above the working and program folders.</summary>
    public string? ContentPath { get; init; }

    /// <summary>Where the package and the update server's tree are built; null means "game" beside the program.</summary>
    public string? BuildPath { get; init; }

    /// <summary>Leaves the development servers (game and update server on loopback) stopped.</summary>
    public bool NoDevServers { get; init; }

    /// <summary>The window's width in pixels (and the headless frame's).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Starts in the game scene from the package, without the consent step and the update.</summary>
    public bool PackageMode { get; init; }

    /// <summary>Answers the consent dialog with yes, for runs nobody watches.</summary>
    public bool Agree { get; init; }

    /// <summary>The writable data folder (settings, update folder); the user's own when null.</summary>
    public string? DataPath { get; init; }

    /// <summary>The window's height in pixels (and the headless frame's).</summary>
    public int Height { get; init; } = 720;

    /// <summary>A scene of the package to open instead of the game's first scene (the list samples: "SampleLists"), or null.</summary>
    public string? Scene { get; init; }

    /// <summary>Clicks, waits and key presses taken after given frames, in order, for runs nobody watches (see <see cref="FrameSteps"/>).</summary>
    public IReadOnlyList<FrameStep> Steps { get; init; } = [];

    /// <summary>The one-line summary of the options, printed with every refusal.</summary>
    public const string Usage =
        "usage: Player [--headless --frames N] [--frames N] [--screenshot FILE] [--content DIR] [--build DIR] [--no-dev-servers] [--size WxH] [--scene NAME] [--stepped] [--package-mode] [--agree] [--data DIR] [--press NAME@FRAME] [--wait NAME@FRAME] [--key KEY@FRAME]";

    /// <summary>Reads the arguments; null (with the reason written to <paramref name="errors"/>) when they are wrong.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, TextWriter errors)
    {
        bool headless = false, noDevServers = false, packageMode = false, agree = false, stepped = false;
        string? data = null;
        int frames = 0;
        string? screenshot = null, content = null, build = null, scene = null;
        int width = 1280, height = 720;
        var steps = new List<FrameStep>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, errors, out string? n)) return null;
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        return Fail(errors, $"--frames needs a positive whole number, not '{n}'.");
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, errors, out screenshot)) return null;
                    break;
                case "--content":
                    if (!TryValue(args, ref i, errors, out content)) return null;
                    break;
                case "--build":
                    if (!TryValue(args, ref i, errors, out build)) return null;
                    break;
                case "--no-dev-servers":
                    noDevServers = true;
                    break;
                case "--size":
                    if (!TryValue(args, ref i, errors, out string? size)) return null;
                    if (!TryParseSize(size!, out width, out height)) return Fail(errors, $"--size needs WIDTHxHEIGHT, not '{size}'.");
                    break;
                case "--package-mode":
                    packageMode = true;
                    break;
                case "--agree":
                    agree = true;
                    break;
                case "--stepped":
                    stepped = true;
                    break;
                case "--data":
                    if (!TryValue(args, ref i, errors, out data)) return null;
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, errors, out scene)) return null;
                    break;
                case "--press" or "--wait":
                    if (!TryValue(args, ref i, errors, out string? step)) return null;
                    if (FrameStep.Parse(step!, click: arg == "--press") is not { } parsed)
                        return Fail(errors, $"{arg} needs NAME@FRAME with a positive frame, not '{step}'.");
                    steps.Add(parsed);
                    break;
                case "--key":
                    if (!TryValue(args, ref i, errors, out string? press)) return null;
                    if (FrameStep.ParseKey(press!) is not { } pressed)
                        return Fail(errors, $"--key needs KEY@FRAME with a key's name and a positive frame, not '{press}'.");
                    steps.Add(pressed);
                    break;
                case "--help" or "-h":
                    return Fail(errors, "");
                default:
                    return Fail(errors, $"Unknown option '{arg}'.");
            }
        }
        if (headless && frames == 0) return Fail(errors, "--headless needs --frames N.");
        return new PlayerOptions { Headless = headless, Frames = frames, Screenshot = screenshot, ContentPath = content, BuildPath = build, NoDevServers = noDevServers, Width = width, Height = height, PackageMode = packageMode, Agree = agree, DataPath = data, Scene = scene, Stepped = stepped, Steps = steps };
    }

    static bool TryValue(IReadOnlyList<string> args, ref int i, TextWriter errors, out string? value)
    {
        value = null;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Fail(errors, $"{args[i]} needs a value.");
            return false;
        }
        value = args[++i];
        return true;
    }

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }

    static PlayerOptions? Fail(TextWriter errors, string message)
    {
        if (message.Length > 0) errors.WriteLine(message);
        errors.WriteLine(Usage);
        return null;
    }
}

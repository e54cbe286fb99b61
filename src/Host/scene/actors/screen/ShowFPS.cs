using System.Globalization;
using Kiln;

/// <summary>
/// A developer overlay of the frame rate, on the development channel only, with a long-term average
/// and the number of loaded asset bundles for the scripts. Its object survives scene changes. The
/// rate is drawn over the picture in <see cref="Rang"/> with the package's Latin face.
/// </summary>
public sealed class ShowFPS : Behaviour, IOverlayDrawer
{
    public Color textColor = Color.White;
    public int guiFontSize = 40;

    /// <summary>The current frame rate.</summary>
    public float count;

    /// <summary>A new rate needs more frames than this.</summary>
    public int requiredFrames = 10;

    /// <summary>A new rate needs more real seconds than this.</summary>
    public float updateInterval = 0.25f;

    /// <summary>The long-term average's window, in real seconds.</summary>
    public float longFpsLimit = 300;

    /// <summary>The last long-term average, and the same with two decimals and group separators.</summary>
    public float long_fps;
    public string long_fpss = "";

    /// <summary>The last seen number of loaded asset bundles, and that number as text (empty for none).</summary>
    public int curCount;
    public string curABCount = "";

    /// <summary>Set when the setting "showFPSINFO" is −1; nothing reads it.</summary>
    public bool show_fpsInfo;

    public Rect Rang;
    public Rect Rang3;

    int frames;
    float lastUpdate;
    int longFrames;
    float lastLongTime;

    /// <summary>The text the overlay shows in <see cref="Rang"/>.</summary>
    public string OverlayText => count.ToString(CultureInfo.InvariantCulture);

    Font? font;
    bool fontLooked;

    protected override void OnEnable() => ScreenOverlay.Current.Add(this);

    protected override void OnDisable() => ScreenOverlay.Current.Remove(this);

    /// <summary>Draws the rate in <see cref="Rang"/> (a package without the Latin face draws nothing).</summary>
    public void DrawOverlay(ScreenOverlay overlay)
    {
        if (!fontLooked)
        {
            fontLooked = true;
            font = Engine.Current.Resources.LoadPackagePath(Kel.FontDecoder.LatinFont, typeof(Font)) as Font;
        }
        overlay.Label(Rang, OverlayText, font, guiFontSize, textColor);
    }

    protected override void Awake()
    {
        show_fpsInfo = false;
        if (HelpersBridge.Chanel != PackageConfig.Chanel.Dev) Enabled = false;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        Rang = new Rect(Screen.Width / 2 - 80, 0, 100, 100);
        Rang3 = new Rect(Screen.Width / 2 + 70, 0, 100, 100);
        lastLongTime = Time.RealtimeSinceStartup;
        if (Settings.GetInt("showFPSINFO", 0) == -1) show_fpsInfo = true;
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        frames++;
        if (now - lastUpdate > updateInterval && frames > requiredFrames)
        {
            count = frames / (now - lastUpdate);
            lastUpdate = now;
            frames = 0;
        }
        longFrames++;
        if (now - lastLongTime > longFpsLimit)
        {
            long_fps = longFrames / (now - lastLongTime);
            // Invariant, so that the figure reads the same on every machine the developers use.
            long_fpss = string.Format(CultureInfo.InvariantCulture, "{0:N2}", long_fps);
            lastLongTime = now;
            longFrames = 0;
        }
        int bundles = StaticsABUsage.Instance.abCount;
        if (bundles != curCount)
        {
            curCount = bundles;
            curABCount = bundles == 0 ? "" : bundles.ToString(CultureInfo.InvariantCulture);
        }
    }
}

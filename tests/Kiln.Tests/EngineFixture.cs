/*
 * Gives tests an engine whose time moves only when Frame steps it, and a component that logs its
 * lifecycle callbacks as text. Entries are appended in call order, so recorders given the same
 * list show how their callbacks interleave.
 */
using Kiln;

namespace Kiln.Tests;

/// <summary>A headless engine on a manual clock, current on the test's thread.</summary>
public sealed class TestEngine : IDisposable
{
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }

    public TestEngine() => Engine = new Engine(new EngineOptions { Clock = Clock });

    public void Frame(double seconds = 1.0 / 60) => Engine.Step(seconds);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = [];
    public string Tag2 = "";

    /// <summary>
    /// With Tag2 empty an entry reads "r.awake"; with Tag2 set to "a" it reads "a.awake", which
    /// tells recorders in one list apart.
    /// </summary>
    string Id => Tag2.Length > 0 ? Tag2 : "r";

    protected override void Awake() => Journal.Add($"{Id}.awake");
    protected override void OnEnable() => Journal.Add($"{Id}.enable");
    protected override void Start() => Journal.Add($"{Id}.start");
    protected override void Update() => Journal.Add($"{Id}.update");
    protected override void LateUpdate() => Journal.Add($"{Id}.late");
    protected override void FixedUpdate() => Journal.Add($"{Id}.fixed");
    protected override void OnDisable() => Journal.Add($"{Id}.disable");
    protected override void OnDestroy() => Journal.Add($"{Id}.destroy");
}

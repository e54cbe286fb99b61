using System.Numerics;
using Kiln;

/// <summary>
/// Feeds the water shader a fixed, reproducible set of ten waves built from three values, as one
/// global vector array, and the terrain's position every frame. The waves are drawn from the
/// engine's shared generator under seeds of their own; its state is put back afterwards, so nobody
/// else's draws change.
/// </summary>
public sealed class WaterSetup : Behaviour
{
    public const int WaveCount = 10;
    const int FirstSeed = 3234;

    const string WaveDataName = "waveData";
    static readonly int waveHeightId = Shader.PropertyToID("_WaveHeight");
    static readonly int waveSpeedId = Shader.PropertyToID("_WaveSpeed");
    static readonly int terrainPosId = Shader.PropertyToID("_TerrainPos");

    /// <summary>One wave: amplitude, direction in degrees, wavelength, origin and whether it spreads from the origin in every direction.</summary>
    public struct Wave
    {
        public float amplitude;
        public float direction;
        public float wavelength;
        public Vector2 origin;
        /// <summary>1 for a wave spreading from <see cref="origin"/>, else 0.</summary>
        public float onmiDir;

        public Wave(float amplitude, float direction, float wavelength, Vector2 origin, bool omnidirectional)
        {
            this.amplitude = amplitude;
            this.direction = direction;
            this.wavelength = wavelength;
            this.origin = origin;
            onmiDir = omnidirectional ? 1 : 0;
        }
    }

    /// <summary>What a wave set is built from.</summary>
    public sealed class BasicWaves(float amplitude, float direction, float wavelength)
    {
        public int numWaves = WaveCount;
        public float amplitude = amplitude;
        public float direction = direction;
        public float wavelength = wavelength;
    }

    public float waveHeight = 1;
    /// <summary>Base direction, degrees.</summary>
    public float waveDirection = 90;
    public float waveLength = 12;
    public float waveSpeed = 1;
    public SceneObject? terrain;
    public Wave[] _waves = [];

    /// <summary>Builds the ten waves; equal values always give equal waves.</summary>
    public void SetupWaves()
    {
        RandomState saved = SharedRandom.State;
        SharedRandom.InitState(FirstSeed);
        var basic = new BasicWaves(waveHeight, waveDirection, waveLength);
        var waves = new Wave[basic.numWaves];
        for (int i = 0; i < waves.Length; i++)
        {
            float k = 0.5f + (1.5f - 0.5f) * (1f / basic.numWaves * i);
            float r1 = SharedRandom.Range(0.8f, 1.2f);
            float r2 = SharedRandom.Range(-90f, 90f);
            float r3 = SharedRandom.Range(0.6f, 1.4f);
            waves[i] = new Wave(basic.amplitude * k * r1, basic.direction + r2, basic.wavelength * k * r3, Vector2.Zero, false);
            SharedRandom.InitState(FirstSeed + 1 + i);
        }
        _waves = waves;
        SharedRandom.State = saved;
    }

    /// <summary>Twenty vectors: (amplitude, direction, wavelength, omnidirectional) per wave, then (origin x, origin y, 0, 0) per wave.</summary>
    public Vector4[] GetWaveData()
    {
        var data = new Vector4[2 * WaveCount];
        for (int i = 0; i < WaveCount && i < _waves.Length; i++)
        {
            Wave w = _waves[i];
            data[i] = new Vector4(w.amplitude, w.direction, w.wavelength, w.onmiDir);
            data[WaveCount + i] = new Vector4(w.origin.X, w.origin.Y, 0, 0);
        }
        return data;
    }

    void SendAll()
    {
        SetupWaves();
        Shader.SetGlobalVectorArray(WaveDataName, GetWaveData());
        Shader.SetGlobalFloat(waveHeightId, waveHeight);
        Shader.SetGlobalFloat(waveSpeedId, waveSpeed);
        SendTerrain();
    }

    void SendTerrain() =>
        Shader.SetGlobalVector(terrainPosId, EngineObject.IsNull(terrain) ? Vector4.Zero : new Vector4(terrain.Transform.Position, 0));

    /// <summary>For tools that change the values while the scene runs: rebuilds and sends the waves.</summary>
    public void OnEdited() => SendAll();

    protected override void OnEnable() => SendAll();

    protected override void Update() => SendTerrain();
}

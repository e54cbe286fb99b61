using System.Numerics;
using Kiln;

/// <summary>
/// A fading trail of afterimages behind a skinned character: while switched on it bakes the current
/// pose at short intervals and draws every baked pose for a short (real) time with the ghost shader,
/// pulling the trail together when the character moves too far between bakes.
/// </summary>
public sealed class GhostEffect : Behaviour
{
    internal const string GhostShader = "Salvik/Character_Ghost";
    static readonly int GhostId = Shader.PropertyToID("_Ghost");

    public bool openGhoseEffect;
    public float durationTime = 0.2f;
    public float spawnTimeval = 0.01f;
    public float maxRange = 0.05f;
    public float spawnTimer;
    public SkinnedMeshRenderer? smr;
    public List<Ghost> ghostList = [];
    public Material[]? mats;

    /// <summary>How many submeshes the last frame drew; for tests.</summary>
    internal int DrawnLastFrame;

    protected override void Awake() => smr = GetComponent<SkinnedMeshRenderer>();

    protected override void Update()
    {
        DrawnLastFrame = 0;
        if (!openGhoseEffect || smr is null || !smr) return;
        Spawn();
        Draw();
    }

    void Spawn()
    {
        if (spawnTimer < spawnTimeval)
        {
            spawnTimer += Time.DeltaTime;
            return;
        }
        spawnTimer = 0;
        var mesh = new Mesh { Name = "Ghost" };
        smr!.BakeMesh(mesh);
        Material?[] source = smr.SharedMaterials;
        Shader? ghost = Shader.Find(GhostShader);
        var copies = new Material[Math.Max(1, mesh.SubMeshCount)];
        for (int i = 0; i < copies.Length; i++)
        {
            Material? from = i < source.Length ? source[i] : source.LastOrDefault();
            copies[i] = from is not null ? new Material(from) : new Material(ghost ?? Shader.Register(GhostShader));
            if (ghost is not null) copies[i].Shader = ghost;
        }
        mats = copies;
        Matrix4x4 matrix = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        ghostList.Add(new Ghost(mesh, copies, matrix, Time.RealtimeSinceStartup));
    }

    void Draw()
    {
        if (ghostList.Count == 0) return;
        Vector3 p = Transform.Position;
        float d = Vector3.Distance(p, ghostList[^1].matrix.Translation);
        int n = ghostList.Count;
        float a = d > maxRange * n ? maxRange * n / d : 1;
        float now = Time.RealtimeSinceStartup;
        for (int i = 0; i < ghostList.Count;)
        {
            Ghost g = ghostList[i];
            if (now - g.beginTime >= durationTime)
            {
                // Removing keeps the index on the next afterimage, which is still drawn this frame.
                ghostList.RemoveAt(i);
                g.Release();
                continue;
            }
            if (d > maxRange) g.matrix.Translation = p + a * (g.matrix.Translation - p);
            for (int s = 0; s < g.mats.Length; s++)
            {
                Material m = g.mats[s];
                float strength = m.GetFloat(GhostId);
                m.SetFloat(GhostId, strength - strength / durationTime * Time.DeltaTime);
                RenderSystem.Current.DrawMesh(g.mesh, g.matrix, m, SceneObject.Layer, null, s);
                DrawnLastFrame++;
            }
            i++;
        }
    }

    // Baked meshes and material copies belong to the trail: they go with the component.
    protected override void OnDestroy() => Clear();

    protected override void OnDisable() => Clear();

    void Clear()
    {
        foreach (Ghost g in ghostList) g.Release();
        ghostList.Clear();
    }
}

using System.Numerics;
using Kiln;

namespace Kel;

/// <summary>
/// A jittering lightning line between two transforms, redrawn every <see cref="oscillateTime"/>
/// seconds by midpoint displacement, with the particle systems below it sent along the line and
/// objects kept at its end or stretched with its length.
/// </summary>
public class KelLineEffect : Behaviour
{
    /// <summary>Deepest halving of the line; keeps a huge (or infinite) factor from exhausting memory.</summary>
    public const int MaxSubdivisionDepth = 12;

    public Transform? startPos;
    public Transform? endPos;

    /// <summary>Displacement factor of the first midpoint; each halving halves it, and halving stops below 1.</summary>
    public float oscillatePointNum = 6f;

    /// <summary>Seconds between redraws.</summary>
    public float oscillateTime = 0.1f;

    /// <summary>Largest random offset per axis at factor 1.</summary>
    public float oscillateRange = 0.2f;

    public LineRenderer? mLineRender;
    public List<Vector3>? mLinePosList;
    public float mCurTime;

    /// <summary>Off: the line is emptied at each redraw (the particles still run).</summary>
    public bool drawLine = true;

    /// <summary>Particles run from the end to the start.</summary>
    public bool oppositeDirection;

    public bool mLastDir;

    /// <summary>Objects whose local y scale follows the line's length times the matching <see cref="scaleRates"/> entry.</summary>
    public List<Transform> scaleObjs = [];

    public List<float> scaleRates = [];

    /// <summary>Kept for the scripts; the line does not use it.</summary>
    public float uvSpeed;

    /// <summary>Render queue of the line's material; 0 leaves the material's own.</summary>
    public int RenderQueue;

    /// <summary>Kept for the scripts; the line does not use it.</summary>
    public float moveTime;

    /// <summary>Objects moved to the line's end at each redraw; particle systems on them are not driven.</summary>
    public List<Transform> endPosObjs = [];

    public ParticleSystem[]? mPs;

    readonly Random random = new();

    protected override void Start() => CacheInitParam();

    /// <summary>Finds the line renderer and the particle systems to drive; once it found the renderer, later calls do nothing.</summary>
    public void CacheInitParam()
    {
        if (mLineRender is not null && !EngineObject.IsNull(mLineRender)) return;
        mLineRender = SceneObject.GetComponent<LineRenderer>();
        if (mLineRender is null) return;
        ApplyRenderQueue();
        mLinePosList = [];
        var ends = new HashSet<SceneObject>();
        foreach (Transform t in endPosObjs)
            if (t is not null && !EngineObject.IsNull(t)) ends.Add(t.SceneObject);
        mPs = Array.FindAll(SceneObject.GetComponentsInChildren<ParticleSystem>(), p => !ends.Contains(p.SceneObject));
    }

    protected override void Update()
    {
        if (mLineRender is null || EngineObject.IsNull(mLineRender)) return;
        mCurTime += Time.DeltaTime;
        if (mCurTime < oscillateTime) return;
        mCurTime = 0f;
        ApplyRenderQueue();
        if (drawLine) DrawLine();
        else mLineRender.PositionCount = 0;
        if (startPos is null || endPos is null || EngineObject.IsNull(startPos) || EngineObject.IsNull(endPos)) return;

        Vector3 start = startPos.Position, end = endPos.Position;
        float d = Vector3.Distance(start, end);
        bool switched = oppositeDirection != mLastDir;
        bool first = true;
        foreach (ParticleSystem ps in mPs ?? [])
        {
            if (EngineObject.IsNull(ps)) continue;
            if (switched && first) ps.Clear();
            first = false;
            float speed = d / ps.StartLifetime;
            ps.StartSpeed = oppositeDirection ? -speed : speed;
            ps.Transform.Position = oppositeDirection ? end : start;
        }
        if (switched) mLastDir = oppositeDirection;
        if (end != start) startPos.Rotation = LookRotation(end - start);
        foreach (Transform t in endPosObjs)
            if (t is not null && !EngineObject.IsNull(t)) t.Position = end;
        // A stretched object without a rate of its own is left as it is.
        for (int i = 0; i < scaleObjs.Count && i < scaleRates.Count; i++)
        {
            if (scaleObjs[i] is not { } t || EngineObject.IsNull(t)) continue;
            Vector3 s = t.LocalScale;
            t.LocalScale = new Vector3(s.X, d * scaleRates[i], s.Z);
        }
    }

    /// <summary>Redraws the line from start to end through freshly displaced midpoints.</summary>
    public void DrawLine()
    {
        if (startPos is null || endPos is null || mLineRender is null || EngineObject.IsNull(startPos) || EngineObject.IsNull(endPos) || EngineObject.IsNull(mLineRender)) return;
        List<Vector3> points = mLinePosList ??= [];
        points.Clear();
        CollectLinPos(startPos.Position, endPos.Position, oscillatePointNum);
        points.Add(endPos.Position);
        mLineRender.PositionCount = points.Count;
        mLineRender.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
    }

    /// <summary>Appends the points from <paramref name="start"/> up to (not including) <paramref name="dest"/>, halving with displaced midpoints while the factor is at least 1.</summary>
    public void CollectLinPos(Vector3 start, Vector3 dest, float displace) => Collect(start, dest, displace, 0);

    void Collect(Vector3 start, Vector3 dest, float displace, int depth)
    {
        List<Vector3> points = mLinePosList ??= [];
        // "Not at least 1" rather than "below 1": a NaN factor must stop too.
        if (!(displace >= 1f) || depth >= MaxSubdivisionDepth)
        {
            points.Add(start);
            return;
        }
        Vector3 mid = (start + dest) / 2f;
        mid.X += GetRandomNoise() * displace;
        mid.Y += GetRandomNoise() * displace;
        mid.Z += GetRandomNoise() * displace;
        Collect(start, mid, displace / 2f, depth + 1);
        Collect(mid, dest, displace / 2f, depth + 1);
    }

    /// <summary>A random offset in [−<see cref="oscillateRange"/>, <see cref="oscillateRange"/>].</summary>
    public float GetRandomNoise() => (float)(random.NextDouble() * 2.0 - 1.0) * oscillateRange;

    void ApplyRenderQueue()
    {
        if (RenderQueue != 0 && mLineRender?.Material is { } m) m.RenderQueue = RenderQueue;
    }

    /// <summary>The rotation that turns +Z towards <paramref name="direction"/>, keeping +Y up where it can.</summary>
    static Quaternion LookRotation(Vector3 direction)
    {
        Vector3 f = Vector3.Normalize(direction);
        Vector3 r = Vector3.Cross(Vector3.UnitY, f);
        r = r.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}

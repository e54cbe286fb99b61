/*
 * Builds the school once in Start and moves it frame by frame in Update. Start counts the fish,
 * sizes one set of parallel arrays and lets Create fill one slot per fish, so the same index means
 * the same fish in all of them. Update then sends each fish through Step, or through Flee for the
 * single frame after a tap has set hit and hitPosition. Both turn a fish with Turn or SetForward,
 * move it along its own forward axis with Swim, and use Refresh to push a new speed to the
 * material and restart the fish's heading timer.
 */
using System.Numerics;
using Kiln;

/// <summary>
/// A school of fish around its object: it creates the fish as its children and steers each one
/// every frame (swim ahead, now and then a new heading inside the wander circle, back when outside
/// it, a jump out of the water at random, and flight from a tapped point), keeping each fish's
/// material "_Speed" and "_Range" in step with its speed.
/// </summary>
public sealed class Shoal : Behaviour
{
    /// <summary>One kind of fish: its template and how many.</summary>
    [Serializable]
    public sealed class fishPrefab
    {
        public SceneObject? fishPref;
        public int fishPrefNum;
    }

    public fishPrefab[]? fishPrefArray;
    public Vector2 scaleRandom = new(0.8f, 1.5f);
    public float depthRandom = 2;
    public float fishSpeed = 3;
    public int fishRange = 5;
    /// <summary>
    /// Flee radius around the tapped point, measured horizontally; the height difference is
    /// ignored.
    /// </summary>
    public int warmRange = 5;
    public float jumpFrequency = 1.5f;
    public float jumpSpeed = 20;
    public float jumpRange = 3;
    /// <summary>
    /// Speed a jumping fish loses per second. A jump starting at 20 with 50 here peaks after 0.4 s,
    /// about 4 units up.
    /// </summary>
    public float GA = 50;

    /// <summary>A flee point is pending: the next frame's steps flee from <see cref="hitPosition"/>.</summary>
    public bool hit;
    public Vector3 hitPosition;
    public int fishNum;

    public Transform[] fishesTransform = [];
    public float[] fishesSpeed = [];
    /// <summary>
    /// Time of each fish's last Refresh; Step measures from it when the next heading is due.
    /// </summary>
    public float[] fishesTime = [];
    /// <summary>
    /// World height each fish was created at; a jump ends when the fish falls back to it.
    /// </summary>
    public float[] fishesDepth = [];
    public Material?[] fishesMat = [];
    /// <summary>
    /// The material's own "_Speed" and, below, "_Range" as read at creation. Later values are
    /// multiples of these, so repeated updates do not compound.
    /// </summary>
    public float[] fishMatSpeed = [];
    public float[] fishMatRange = [];
    public bool[] jumpState = [];

    /// <summary>The generator the school draws from: the engine's shared one unless a test sets its own.</summary>
    internal RandomGenerator? Generator;

    /// <summary>The wall clock's millisecond (0 to 999) the jump draws are seeded with; a test may set its own.</summary>
#pragma warning disable RS0030 // the jump seed is defined on the wall clock's millisecond
    internal Func<int> WallClockMillisecond = () => DateTime.Now.Millisecond;
#pragma warning restore RS0030

    static readonly int SpeedId = Shader.PropertyToID("_Speed");
    static readonly int RangeId = Shader.PropertyToID("_Range");

    RandomGenerator Random => Generator ??= RandomGenerator.Shared;

    protected override void Start()
    {
        if (fishPrefArray is null || fishPrefArray.Length == 0) return;
        fishNum = 0;
        // Skips missing or destroyed templates and counts a negative number as zero. The creation
        // loop below must skip the same kinds, or the index would no longer match the array sizes.
        foreach (fishPrefab kind in fishPrefArray)
            if (kind?.fishPref is { } t && t) fishNum += Math.Max(0, kind.fishPrefNum);
        if (fishNum == 0) return;
        fishesTransform = new Transform[fishNum];
        fishesSpeed = new float[fishNum];
        fishesTime = new float[fishNum];
        fishesDepth = new float[fishNum];
        fishesMat = new Material?[fishNum];
        fishMatSpeed = new float[fishNum];
        fishMatRange = new float[fishNum];
        jumpState = new bool[fishNum];
        int i = 0;
        foreach (fishPrefab kind in fishPrefArray)
        {
            if (kind?.fishPref is not { } template || !template) continue;
            for (int n = 0; n < kind.fishPrefNum; n++) Create(i++, template);
        }
        hit = false;
        hitPosition = Vector3.Zero;
    }

    void Create(int i, SceneObject template)
    {
        SceneObject fish = Instantiate(template, Transform);
        Transform t = fish.Transform;
        // Fish start within a tenth of fishRange, 0.5 units for a range of 5, facing outward from
        // the centre with up to 20 degrees of random yaw.
        Vector2 c = Random.InsideUnitCircle * 0.1f * fishRange;
        t.LocalPosition = new Vector3(c.X, Random.Range(-depthRandom, 0), c.Y);
        float scale = Random.Range(scaleRandom.X, scaleRandom.Y);
        t.LocalScale = new Vector3(scale);
        SetForward(t, new Vector3(c.X, 0, c.Y));
        t.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, (2 * Random.Value - 1) * 20 * MathUtil.Deg2Rad);
        fishesTransform[i] = t;
        fishesSpeed[i] = Random.Range(0.8f * fishSpeed, 1.5f * fishSpeed);
        fishesTime[i] = Time.TimeSinceStartup;
        fishesDepth[i] = t.Position.Y;
        jumpState[i] = false;
        if (fish.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } renderer && renderer.SharedMaterial is not null && renderer.Material is { } own)
        {
            fishesMat[i] = own;
            fishMatSpeed[i] = own.GetFloat(SpeedId);
            fishMatRange[i] = own.GetFloat(RangeId);
            own.SetFloat(SpeedId, fishesSpeed[i] * fishMatSpeed[i]);
        }
    }

    protected override void Update()
    {
        if (fishNum == 0 || fishesTransform.Length == 0) return;
        if (hit)
        {
            // All fish see the same tap before the flag is cleared, so one tap causes one frame of
            // fleeing.
            for (int i = 0; i < fishNum; i++) Flee(i);
            hit = false;
        }
        else
        {
            for (int i = 0; i < fishNum; i++) Step(i);
        }
    }

    void Flee(int i)
    {
        Transform t = fishesTransform[i];
        Vector3 p = t.Position;
        var flat = new Vector3(p.X, hitPosition.Y, p.Z);
        if (Vector3.Distance(flat, hitPosition) < warmRange && !jumpState[i])
        {
            // The factor is clamped in Turn: 120 * 3 at 1/60 s gives 6, so the fish faces fully
            // away at once. It swims this frame at its old speed; the faster one, 9 to 15 for a
            // fishSpeed of 3, lasts until a later step draws another.
            Turn(t, flat - hitPosition, 120 * fishSpeed);
            Swim(i);
            fishesSpeed[i] = Random.Range(3 * fishSpeed, 5 * fishSpeed);
            Refresh(i);
        }
        else
        {
            Step(i);
        }
    }

    void Step(int i)
    {
        Transform t = fishesTransform[i];
        Vector3 centre = Transform.Position;
        Vector3 p = t.Position;
        var flat = new Vector3(p.X, centre.Y, p.Z);
        if (jumpState[i])
        {
            // Landing: snapping to the stored depth stops a long frame from leaving the fish lower
            // than it started, and Refresh restores the "_Range" that the jump had scaled.
            if (p.Y <= fishesDepth[i])
            {
                jumpState[i] = false;
                t.Position = new Vector3(p.X, fishesDepth[i], p.Z);
                SetForward(t, centre - flat);
                fishesSpeed[i] = Random.Range(0.8f * fishSpeed, 1.5f * fishSpeed);
                Refresh(i);
                return;
            }
            float s = fishesSpeed[i];
            fishesSpeed[i] = s - GA * Time.DeltaTime;
            // Tests the speed before this frame's loss. Once it is negative the fish faces down,
            // and negating the speed makes it move forward, that is, downward.
            if (s < 0)
            {
                SetForward(t, -Vector3.UnitY);
                t.Translate(new Vector3(0, 0, -(fishesSpeed[i] * Time.DeltaTime)));
            }
            else
            {
                Swim(i);
            }
            return;
        }
        // Every draw of this fish in this frame follows from this seed.
        Random.InitState(i + 10 * WallClockMillisecond());
        // With 1.5 and a draw between 0 and 1, a jump starts when the draw is below 0.00015. This
        // draw comes first after seeding, so adding or reordering draws changes the outcomes that
        // follow.
        if (jumpFrequency > Random.Value * 10000)
        {
            jumpState[i] = true;
            SetForward(t, Vector3.UnitY);
            fishesSpeed[i] = Random.Range(0.8f * jumpSpeed, 1.2f * jumpSpeed);
            if (fishesMat[i] is { } m && m)
            {
                m.SetFloat(SpeedId, fishesSpeed[i] * fishMatSpeed[i]);
                m.SetFloat(RangeId, jumpRange * fishMatRange[i]);
            }
            // Lifts the fish above its stored depth at once; otherwise the landing test would end
            // the jump on the next frame.
            Swim(i);
            return;
        }
        float radius = float.Lerp(0.6f, 1f, Random.Value) * fishRange;
        // Between 1 and 3 seconds, drawn anew each frame: a heading never changes before 1 s and
        // is certainly due by 3 s.
        float limit = 2 * Random.Value + 1;
        bool inside = Vector3.Distance(flat, centre) < radius;
        bool due = Time.TimeSinceStartup - fishesTime[i] >= limit;
        if (!due)
        {
            Swim(i);
            return;
        }
        Vector3 d = Normalised(centre - flat);
        float a1 = Random.Value, a2 = Random.Value;
        if (inside)
        {
            // The sine runs from about -1 to 1, so X may point either way while Z keeps pointing
            // towards the centre. The height part of d is 0, which keeps headings level.
            var target = new Vector3(d.X * MathF.Sin((a1 - 0.5f) * 3.1f), d.Y * MathF.Cos((a2 - 0.5f) * 3.1f), d.Z);
            Turn(t, target, 6 * fishSpeed);
            fishesSpeed[i] = Random.Range(0.8f * fishSpeed, 1.5f * fishSpeed);
            Refresh(i);
        }
        else
        {
            // Here the X factor stays between 0 and 1, so an outside fish never heads away from
            // the centre, and the higher rate turns it almost or fully round in one step.
            var target = new Vector3(d.X * (0.5f * MathF.Sin((a1 - 0.5f) * 3.1f) + 0.5f), d.Y * (0.5f * MathF.Cos((a2 - 0.5f) * 3.1f) + 0.5f), d.Z);
            Turn(t, target, 90 * fishSpeed);
            Swim(i);
            fishesSpeed[i] = Random.Range(0.8f * fishSpeed, 1.5f * fishSpeed);
            Refresh(i);
        }
    }

    void Swim(int i) => fishesTransform[i].Translate(new Vector3(0, 0, fishesSpeed[i] * Time.DeltaTime));

    void Refresh(int i)
    {
        if (fishesMat[i] is { } m && m)
        {
            m.SetFloat(SpeedId, fishesSpeed[i] * fishMatSpeed[i]);
            m.SetFloat(RangeId, fishMatRange[i]);
        }
        fishesTime[i] = Time.TimeSinceStartup;
    }

    /// <summary>
    /// The rate is a fraction of the remaining turn per second, not degrees: 18 at 1/60 s covers
    /// 0.3 of it. A near-zero direction is ignored because normalising it would put NaN into the
    /// rotation.
    /// </summary>
    static void Turn(Transform t, Vector3 direction, float rate)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        Quaternion target = LookAlong(Vector3.Normalize(direction), t.Rotation);
        t.Rotation = Quaternion.Slerp(t.Rotation, target, Math.Clamp(rate * Time.DeltaTime, 0, 1));
    }

    // Looking along a zero direction (a fish exactly at the centre, or at the tap) keeps the heading.
    static void SetForward(Transform t, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        t.Rotation = LookAlong(Vector3.Normalize(direction), t.Rotation);
    }

    static Vector3 Normalised(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>The rotation that looks along <paramref name="forward"/> with world up as up; straight up or down keeps the current right.</summary>
    internal static Quaternion LookAlong(Vector3 forward, Quaternion current)
    {
        // Expects a forward of unit length. The cross product vanishes when forward is vertical,
        // as in a jump, so the current right is used with its forward part removed, or the X axis
        // if nothing is left.
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-8f)
        {
            right = Vector3.Transform(Vector3.UnitX, current);
            right -= Vector3.Dot(right, forward) * forward;
            if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        }
        right = Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(forward, right);
        // The rows are right, up and forward, matching the row-vector convention of
        // System.Numerics, so the local Z axis that Swim moves along maps to forward.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

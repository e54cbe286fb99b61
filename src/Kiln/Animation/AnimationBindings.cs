using System.Numerics;

namespace Kiln;

/// <summary>
/// What an animator's clips drive, one slot per distinct (path, target, property), with the rest
/// value read when the slot was made and the value of the pose being built. Clips are mapped to
/// slots once, on first play (and again when the clip's tracks change), so posing a frame looks
/// nothing up and allocates nothing.
/// </summary>
internal sealed class AnimationBindings(Transform root)
{
    struct Slot
    {
        public Transform? Transform;
        public IAnimatedValues? Values;
        public string Property;
        public TrackTarget Target;
        public Vector4 Rest;
        public Vector4 Value;
        public bool Touched;
    }

    internal sealed class ClipMap(int version, int generation, int[] slots)
    {
        public readonly int Version = version;
        public readonly int Generation = generation;
        public readonly int[] Slots = slots;
        public readonly int[] Cursors = new int[slots.Length];
    }

    Slot[] slots = new Slot[8];
    int count;
    int generation;
    readonly Dictionary<(string Path, TrackTarget Target, string Property), int> byKey = [];
    readonly Dictionary<AnimationClip, ClipMap> maps = [];

    public int Count => count;

    /// <summary>Forgets every slot: the next play reads rest values afresh.</summary>
    public void Clear()
    {
        Array.Clear(slots, 0, count);
        count = 0;
        byKey.Clear();
        maps.Clear();
        generation++;
    }

    public ClipMap MapOf(AnimationClip clip, ref ClipMap? cached)
    {
        if (cached is { } c && c.Version == clip.Version && c.Generation == generation) return c;
        if (!maps.TryGetValue(clip, out ClipMap? map) || map.Version != clip.Version || map.Generation != generation)
        {
            IReadOnlyList<ClipTrack> tracks = clip.Tracks;
            int[] indices = new int[tracks.Count];
            for (int i = 0; i < tracks.Count; i++) indices[i] = SlotOf(tracks[i]);
            maps[clip] = map = new ClipMap(clip.Version, generation, indices);
        }
        cached = map;
        return map;
    }

    int SlotOf(ClipTrack track)
    {
        var key = (track.Path, track.Target, track.Property);
        if (byKey.TryGetValue(key, out int known)) return known;
        var slot = new Slot { Target = track.Target, Property = track.Property };
        Transform? t = track.Path.Length == 0 ? root : root.Find(track.Path);
        bool found = false;
        if (t is not null)
        {
            if (track.Target != TrackTarget.Property)
            {
                slot.Transform = t;
                slot.Rest = Read(t, track.Target);
                found = true;
            }
            else
            {
                var candidates = new List<IAnimatedValues>();
                t.SceneObject.GetComponents(candidates);
                foreach (IAnimatedValues v in candidates)
                {
                    if (!v.TryGetAnimatedValue(track.Property, out float rest)) continue;
                    slot.Values = v;
                    slot.Rest = new Vector4(rest, 0, 0, 0);
                    found = true;
                    break;
                }
            }
        }
        // A track whose object or property is missing plays nothing (the clip may be shared by
        // models that lack a part); the slot index -1 makes posing skip it.
        int index = -1;
        if (found)
        {
            if (count == slots.Length) Array.Resize(ref slots, count * 2);
            slots[count] = slot;
            index = count++;
        }
        byKey[key] = index;
        return index;
    }

    static Vector4 Read(Transform t, TrackTarget target) => target switch
    {
        TrackTarget.Position => new Vector4(t.LocalPosition, 0),
        TrackTarget.Scale => new Vector4(t.LocalScale, 0),
        _ => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
    };

    /// <summary>Starts a pose from the rest values.</summary>
    public void BeginPose()
    {
        Slot[] s = slots;
        for (int i = 0; i < count; i++)
        {
            s[i].Value = s[i].Rest;
            s[i].Touched = false;
        }
    }

    /// <summary>Blends the clip at <paramref name="time"/> over the pose by <paramref name="weight"/> (exactly 1 replaces).</summary>
    public void Apply(AnimationClip clip, ref ClipMap? cached, float time, float weight)
    {
        ClipMap map = MapOf(clip, ref cached);
        IReadOnlyList<ClipTrack> tracks = clip.Tracks;
        int[] indices = map.Slots;
        int[] cursors = map.Cursors;
        Slot[] s = slots;
        for (int i = 0; i < indices.Length; i++)
        {
            int slot = indices[i];
            if (slot < 0) continue;
            ClipTrack track = tracks[i];
            Vector4 v = track.Sample(time, ref cursors[i]);
            ref Slot target = ref s[slot];
            target.Touched = true;
            if (weight >= 1f) target.Value = v;
            else if (track.Target == TrackTarget.Rotation) target.Value = KeyCurve.Slerp(target.Value, v, weight);
            else target.Value = Vector4.Lerp(target.Value, v, weight);
        }
    }

    /// <summary>
    /// Writes the pose to the transforms and components. Only what a playing clip drove is written,
    /// so what no clip drives now stays where it was left; unchanged values are not written again.
    /// </summary>
    public void WritePose()
    {
        Slot[] s = slots;
        for (int i = 0; i < count; i++)
        {
            ref Slot slot = ref s[i];
            if (slot.Touched) Write(ref slot, slot.Value);
        }
    }

    /// <summary>Puts every rest value back.</summary>
    public void WriteRest()
    {
        Slot[] s = slots;
        for (int i = 0; i < count; i++)
        {
            ref Slot slot = ref s[i];
            slot.Value = slot.Rest;
            Write(ref slot, slot.Rest);
        }
    }

    // A value already in place is not set again: setting a transform marks its whole subtree moved.
    static void Write(ref Slot slot, Vector4 v)
    {
        if (slot.Values is { } values)
        {
            if (values is EngineObject o && EngineObject.IsNull(o)) return;
            values.SetAnimatedValue(slot.Property, v.X);
            return;
        }
        Transform? t = slot.Transform;
        if (EngineObject.IsNull(t)) return;
        switch (slot.Target)
        {
            case TrackTarget.Position:
                var p = new Vector3(v.X, v.Y, v.Z);
                if (t.LocalPosition != p) t.LocalPosition = p;
                break;
            case TrackTarget.Scale:
                var s = new Vector3(v.X, v.Y, v.Z);
                if (t.LocalScale != s) t.LocalScale = s;
                break;
            default:
                Quaternion q = t.LocalRotation;
                if (q.X != v.X || q.Y != v.Y || q.Z != v.Z || q.W != v.W) t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                break;
        }
    }
}

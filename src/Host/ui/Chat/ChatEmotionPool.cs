using System.Numerics;
using Kiln;

/// <summary>
/// Emoticon sprite objects shared by the labels of a chat screen: a pre-filled first-in first-out
/// queue that tops itself up to <see cref="StackLimit"/> before each object is taken. The pool's
/// object is expected to hide the queued sprites (set up in the scene).
/// </summary>
public class ChatEmotionPool : Behaviour
{
    public int StackLimit = 50;
    public Queue<SceneObject> pool = new();
    /// <summary>The emoticon sprite object to copy; it carries a sprite widget.</summary>
    public SceneObject? prefab;

    // Objects now queued: one object pushed twice must not be handed to two labels.
    readonly HashSet<SceneObject> queued = [];

    public void Init()
    {
        for (int i = 0; i < StackLimit; i++) PushCopy();
    }

    public void Push(SceneObject? obj)
    {
        if (obj is null || !obj || !queued.Add(obj)) return;
        obj.Transform.SetParent(Transform, true);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        pool.Enqueue(obj);
    }

    /// <summary>The oldest queued object, or null when the queue is empty and there is no prefab to copy.</summary>
    public SceneObject? Pop()
    {
        CheckLimit();
        while (pool.Count > 0)
        {
            SceneObject obj = pool.Dequeue();
            queued.Remove(obj);
            // A queued object destroyed behind the pool's back is skipped.
            if (obj) return obj;
        }
        return null;
    }

    void CheckLimit()
    {
        while (pool.Count < StackLimit && PushCopy()) { }
    }

    bool PushCopy()
    {
        if (prefab is null || !prefab) return false;
        Push(Instantiate(prefab));
        return true;
    }
}

namespace Kel;

/// <summary>
/// Singleton holder with explicit create and destroy: <see cref="Instance"/> never creates an
/// instance, so a manager exists only once its owner has created it.
/// </summary>
public abstract class BaseManager<T> where T : IBaseManager, new()
{
    public static T? mInstance;

    /// <summary>The current instance, or null before <see cref="CreateInstance"/> and after <see cref="DestroyInstance"/>.</summary>
    public static T? Instance => mInstance;

    /// <summary>Releases the held instance, if any, then creates, stores and initialises a new one.</summary>
    public static void CreateInstance()
    {
        DestroyInstance();
        mInstance = new T();
        mInstance.Initialize();
    }

    /// <summary>Releases and forgets the held instance; nothing when none is held.</summary>
    public static void DestroyInstance()
    {
        if (mInstance is null) return;
        mInstance.Release();
        mInstance = default;
    }
}

namespace Kel;

/// <summary>A manager held by <see cref="BaseManager{T}"/>: set up when it is created, torn down when it is replaced or destroyed.</summary>
public interface IBaseManager
{
    /// <summary>Sets the manager up; called right after it is created.</summary>
    void Initialize();

    /// <summary>Tears the manager down; called before it is dropped.</summary>
    void Release();
}

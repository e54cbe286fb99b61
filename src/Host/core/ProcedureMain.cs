using Kiln;
using Quillon;

namespace Kel;

/// <summary>The last procedure: it clears the framework's scenes and hands the game to the scripts.</summary>
public sealed class ProcedureMain : GameProcedure
{
    /// <inheritdoc/>
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Log.Info("进入游戏");
        UnloadScene();
        LuaManager.StartUp();
    }

    /// <inheritdoc/>
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds) =>
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);

    /// <inheritdoc/>
    protected override void OnDestroy(IFsm<IProcedureManager> procedureOwner) => base.OnDestroy(procedureOwner);

    /// <summary>Unloads every scene the framework's scene component has loaded, in the order it names them.</summary>
    public void UnloadScene()
    {
        SceneComponent? scenes = GameEntry.Scene;
        if (scenes is null) return;
        foreach (string name in scenes.GetLoadedSceneAssetNames())
            scenes.UnloadScene(name);
    }

    /// <summary>Same as <see cref="UnloadScene"/>; for the scripts.</summary>
    public void ResetAll() => UnloadScene();

    /// <summary>Nothing to release; kept for the scripts.</summary>
    public void DestroyManager()
    {
    }

    /// <summary>Writes that every resource has loaded.</summary>
    public void allLoadFinish() => Log.Info("资源加载完成");
}

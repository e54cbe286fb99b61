using Kiln;
using Quillon;

namespace Kel;

/// <summary>The entrance procedure: it announces the start and hands over to the version check at once.</summary>
public sealed class ProcedureLaunch : GameProcedure
{
    /// <summary>Name of the configuration data; kept for the scripts.</summary>
    public const string CONFIG_DATA = "ConfigData";

    /// <inheritdoc/>
    protected override void OnInit(IFsm<IProcedureManager> procedureOwner) => base.OnInit(procedureOwner);

    /// <inheritdoc/>
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Log.Info("游戏启动");
    }

    /// <inheritdoc/>
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureCheckVersion>(procedureOwner);
    }
}

using Quillon;

namespace Kel;

/// <summary>
/// Base of the host's procedures: while a procedure is current it listens for the scripts' jump
/// requests and records what they ask for. No procedure changes state because of them.
/// </summary>
public abstract class GameProcedure : ProcedureBase
{
    /// <summary>Whether the last request was a test-battle jump.</summary>
    public static bool IsTestBattle { get; set; }

    /// <summary>The procedure jumped from before the current request; kept for the scripts.</summary>
    public static ProceduerType PreviousProceduerJump { get; set; } = ProceduerType.none;

    /// <summary>The procedure the last jump request named.</summary>
    public static ProceduerType CurrentProceduerJump { get; set; } = ProceduerType.none;

    /// <summary>The jump last requested while this procedure was current.</summary>
    public ProceduerType mProceduerJump = ProceduerType.none;

    /// <inheritdoc/>
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        mProceduerJump = ProceduerType.none;
        Messenger.AddListener<ProceduerType>(EVENT.EVENT_PROCEDURE_JUMP, switchProcedureHandler);
        Messenger.AddListener<ProceduerType>(EVENT.EVENT_PROCEDURE_TEST_BATTLE, switchTestBattleHandler);
    }

    /// <inheritdoc/>
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        Messenger.RemoveListener<ProceduerType>(EVENT.EVENT_PROCEDURE_JUMP, switchProcedureHandler);
        Messenger.RemoveListener<ProceduerType>(EVENT.EVENT_PROCEDURE_TEST_BATTLE, switchTestBattleHandler);
    }

    /// <summary>Nothing to tidy before a change: the listeners go in leave.</summary>
    public override void onChangeState(FsmState<IProcedureManager> state)
    {
    }

    /// <summary>Records a jump request and drops every running tween, as a screen change would.</summary>
    public void switchProcedureHandler(ProceduerType type)
    {
        IsTestBattle = false;
        mProceduerJump = type;
        CurrentProceduerJump = type;
        Tweening.Tweens.Clear();
    }

    /// <summary>Records a test-battle jump request.</summary>
    public void switchTestBattleHandler(ProceduerType type)
    {
        IsTestBattle = true;
        mProceduerJump = type;
    }
}

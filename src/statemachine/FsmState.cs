namespace Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;

/// <summary>
/// A state of an <see cref="FsmManager"/>. The manager drives only init, the two guards, start,
/// end and destroy; the remaining hooks are for the code that owns the manager to call.
/// </summary>
public abstract class FsmState
{
    /// <summary>The id the state was registered under.</summary>
    public int StateId;

    /// <summary>The manager that registered the state.</summary>
    public FsmManager? Manager;

    protected FsmState()
    {
    }

    /// <summary>Called once, when the state is registered.</summary>
    public abstract void OnStateInit();

    /// <summary>Asked of the running state before a change: false keeps it running and the change pending. True by default.</summary>
    public virtual bool CheckCanChangeToState(FsmState changeToState) => true;

    /// <summary>Asked of the target after the running state agreed (<paramref name="changeFromState"/> is null on the first change): false keeps the change pending. True by default.</summary>
    public virtual bool CheckCanChangeFromState(FsmState? changeFromState) => true;

    /// <summary>Never called by the manager: for the code that drives it.</summary>
    public abstract void OnStateBeforeStart();

    /// <summary>Called when a change makes this the running state.</summary>
    public abstract void OnStateStart();

    /// <summary>Never called by the manager: call it from an override of <see cref="FsmManager.UpdateFsmManager"/>.</summary>
    public abstract void OnStateUpdate();

    /// <summary>Never called by the manager: for the code that drives it.</summary>
    public abstract void OnStateBeforeEnd();

    /// <summary>Called when a change leaves this state, and by <see cref="FsmManager.DestroyFsmManager"/>.</summary>
    public abstract void OnStateEnd();

    /// <summary>Called by <see cref="FsmManager.DestroyFsmManager"/>, after <see cref="OnStateEnd"/>.</summary>
    public abstract void OnStateDestroy();

    /// <summary>What <see cref="FsmManager.Register"/> does to the state: sets the id and the manager, then calls <see cref="OnStateInit"/>.</summary>
    public void InitState(int stateId, FsmManager manager)
    {
        StateId = stateId;
        Manager = manager;
        OnStateInit();
    }
}

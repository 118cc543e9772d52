namespace Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;

/// <summary>
/// A state of an <see cref="FsmManager"/>. The manager drives only init, the two guards, start,
/// end and destroy; the remaining hooks are for the code that owns the manager to call.
/// </summary>
public abstract class FsmState
{
    public int StateId;

    public FsmManager? Manager;

    protected FsmState()
    {
    }

    public abstract void OnStateInit();

    public virtual bool CheckCanChangeToState(FsmState changeToState) => true;

    public virtual bool CheckCanChangeFromState(FsmState? changeFromState) => true;

    public abstract void OnStateBeforeStart();

    public abstract void OnStateStart();

    public abstract void OnStateUpdate();

    public abstract void OnStateBeforeEnd();

    public abstract void OnStateEnd();

    public abstract void OnStateDestroy();

    public void InitState(int stateId, FsmManager manager)
    {
        StateId = stateId;
        Manager = manager;
        OnStateInit();
    }
}

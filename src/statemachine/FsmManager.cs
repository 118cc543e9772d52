namespace Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;

/// <summary>
/// Id-keyed finite state manager. A change is guarded by both the state being left and the
/// state being entered; a refused change stays pending and is retried by <see cref="UpdateFsmManager"/>.
/// </summary>
public class FsmManager
{
    // Dictionary keeps insertion order while entries are only added, which destroy relies on.
    private readonly Dictionary<int, FsmState> _fsmStateDic = new();

    public FsmState? CurrentState { get; private set; }

    public FsmState? PreState { get; private set; }

    public FsmState? ChangingToState { get; private set; }

    public void Register(int stateId, FsmState fsmState)
    {
        ArgumentNullException.ThrowIfNull(fsmState);
        fsmState.InitState(stateId, this);
        _fsmStateDic.Add(stateId, fsmState);
    }

    public FsmState? GetState(int stateId) =>
        _fsmStateDic.TryGetValue(stateId, out var state) ? state : null;

    public void ChangeState(int stateId)
    {
        if (!_fsmStateDic.TryGetValue(stateId, out var target))
        {
            return;
        }
        ChangingToState = target;
        CheckAndChangeState();
    }

    public virtual void UpdateFsmManager()
    {
        CheckAndChangeState();
    }

    public void DestroyFsmManager()
    {
        foreach (var state in _fsmStateDic.Values)
        {
            state.OnStateEnd();
            state.OnStateDestroy();
        }
        CurrentState = null;
        PreState = null;
        ChangingToState = null;
    }

    private void CheckAndChangeState()
    {
        var target = ChangingToState;
        if (target is null)
        {
            return;
        }
        var current = CurrentState;
        if (current is not null && !current.CheckCanChangeToState(target))
        {
            return;
        }
        if (!target.CheckCanChangeFromState(current))
        {
            return;
        }
        current?.OnStateEnd();
        PreState = current;
        CurrentState = target;
        target.OnStateStart();
        // Cleared after the start hook on purpose: a change requested inside OnStateStart has
        // already run to its end, and one that was refused there is dropped, not left pending.
        ChangingToState = null;
    }
}

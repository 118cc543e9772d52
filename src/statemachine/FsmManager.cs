namespace Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;

/// <summary>
/// Id-keyed finite state manager. A change is guarded by both the state being left and the
/// state being entered; a refused change stays pending and is retried by <see cref="UpdateFsmManager"/>.
/// </summary>
public class FsmManager
{
    private readonly Dictionary<int, FsmState> _fsmStateDic = new();

    // Destroy walks the states in registration order; kept apart because a map's enumeration order
    // is not part of its contract.
    private readonly List<FsmState> _registrationOrder = new();

    public FsmState? CurrentState { get; private set; }

    public FsmState? PreState { get; private set; }

    public FsmState? ChangingToState { get; private set; }

    public void Register(int stateId, FsmState fsmState)
    {
        ArgumentNullException.ThrowIfNull(fsmState);
        fsmState.InitState(stateId, this);
        _fsmStateDic.Add(stateId, fsmState);
        _registrationOrder.Add(fsmState);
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
        foreach (var state in _registrationOrder)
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

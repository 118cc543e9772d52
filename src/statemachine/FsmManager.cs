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

    /// <summary>The running state; null before the first change and after <see cref="DestroyFsmManager"/>.</summary>
    public FsmState? CurrentState { get; private set; }

    /// <summary>The state that ran before the last completed change; null until a change has left a running state.</summary>
    public FsmState? PreState { get; private set; }

    /// <summary>The target of a change that a guard refused and that is tried again on every <see cref="UpdateFsmManager"/>; null when none is pending.</summary>
    public FsmState? ChangingToState { get; private set; }

    /// <summary>
    /// Gives the state its <see cref="FsmState.StateId"/> and <see cref="FsmState.Manager"/>, calls its
    /// <see cref="FsmState.OnStateInit"/>, then registers it. A taken id throws, after those steps.
    /// </summary>
    public void Register(int stateId, FsmState fsmState)
    {
        ArgumentNullException.ThrowIfNull(fsmState);
        fsmState.InitState(stateId, this);
        _fsmStateDic.Add(stateId, fsmState);
        _registrationOrder.Add(fsmState);
    }

    /// <summary>The state registered under the id, or null.</summary>
    public FsmState? GetState(int stateId) =>
        _fsmStateDic.TryGetValue(stateId, out var state) ? state : null;

    /// <summary>
    /// Makes the registered state the target and tries the change at once: the current state's
    /// <see cref="FsmState.CheckCanChangeToState"/>, the target's <see cref="FsmState.CheckCanChangeFromState"/>,
    /// then the current state's <see cref="FsmState.OnStateEnd"/> and the target's <see cref="FsmState.OnStateStart"/>.
    /// A refused change stays pending; an unregistered id is ignored.
    /// </summary>
    public void ChangeState(int stateId)
    {
        if (!_fsmStateDic.TryGetValue(stateId, out var target))
        {
            return;
        }
        ChangingToState = target;
        CheckAndChangeState();
    }

    /// <summary>
    /// Tries a pending change again, and nothing else: the manager never calls
    /// <see cref="FsmState.OnStateUpdate"/>, <see cref="FsmState.OnStateBeforeStart"/> or
    /// <see cref="FsmState.OnStateBeforeEnd"/>. Override it to call them (after the base call).
    /// </summary>
    public virtual void UpdateFsmManager()
    {
        CheckAndChangeState();
    }

    /// <summary>
    /// Calls <see cref="FsmState.OnStateEnd"/> and <see cref="FsmState.OnStateDestroy"/> on every registered
    /// state, running or not, in registration order, then clears the three state references. The states stay registered.
    /// </summary>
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

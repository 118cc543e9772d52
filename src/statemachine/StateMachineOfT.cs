namespace BattleLogic.StateMachine;

/// <summary>
/// Owner-typed state machine with an optional global state that is updated before the current one.
/// </summary>
public class StateMachine<T>
{
    private readonly T _owner;
    private readonly Dictionary<int, State<T>> _statesMap = new();
    private State<T>? _globalState;

    /// <summary>A machine whose registered states are all given <paramref name="owner"/>.</summary>
    public StateMachine(T owner)
    {
        _owner = owner;
    }

    /// <summary>The current state; null until the first <see cref="ChangeState"/> of a registered name.</summary>
    public State<T>? CurState { get; private set; }

    /// <summary>
    /// Replaces the global state, updated before the current one on every <see cref="Update"/>: the old
    /// one's Exit (also when it is the same object), then the new one's Enter. The state is NOT given
    /// the owner (only <see cref="Register"/> does that), so its <c>_owner</c> stays default: hand the
    /// owner to it through its constructor instead.
    /// </summary>
    public void SetGlobalState(State<T>? state)
    {
        // Exit runs even when the same object is set again, so re-setting restarts it.
        _globalState?.Exit();
        _globalState = state;
        state?.Enter();
    }

    /// <summary>
    /// Gives the state the owner and the name (<see cref="State{T}.UnitHashCode"/>), subscribes its
    /// OnStateEvent to its <see cref="State{T}.StateEnent"/>, then registers it. A taken name throws, after those steps.
    /// </summary>
    public void Register(int name, State<T> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Init(name, _owner);
        _statesMap.Add(name, state);
    }

    /// <summary>
    /// Exits the current state and enters the one registered as <paramref name="stateName"/>, handing it
    /// <paramref name="parentStateName"/> before its Enter. Does nothing for an unregistered name or the current one.
    /// </summary>
    public void ChangeState(int stateName, int parentStateName)
    {
        if (!_statesMap.TryGetValue(stateName, out var target))
        {
            return;
        }
        if (CurState is not null && CurState.UnitHashCode == stateName)
        {
            return;
        }
        CurState?.Exit();
        CurState = target;
        target.ParentStateName = parentStateName;
        target.Enter();
    }

    /// <summary>Whether there is a current state and it was registered as <paramref name="stateName"/>.</summary>
    public bool IsState(int stateName) => CurState is not null && CurState.UnitHashCode == stateName;

    /// <summary>Updates the global state, then the current one. Nothing else calls it: your code does, once a step.</summary>
    public void Update()
    {
        _globalState?.Update();
        CurState?.Update();
    }
}

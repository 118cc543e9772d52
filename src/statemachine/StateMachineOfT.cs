namespace BattleLogic.StateMachine;

/// <summary>
/// Owner-typed state machine with an optional global state that is updated before the current one.
/// </summary>
public class StateMachine<T>
{
    private readonly T _owner;
    private readonly Dictionary<int, State<T>> _statesMap = new();
    private State<T>? _globalState;

    public StateMachine(T owner)
    {
        _owner = owner;
    }

    public State<T>? CurState { get; private set; }

    public void SetGlobalState(State<T>? state)
    {
        // Exit runs even when the same object is set again, so re-setting restarts it.
        _globalState?.Exit();
        _globalState = state;
        state?.Enter();
    }

    public void Register(int name, State<T> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Init(name, _owner);
        _statesMap.Add(name, state);
    }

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

    public bool IsState(int stateName) => CurState is not null && CurState.UnitHashCode == stateName;

    public void Update()
    {
        _globalState?.Update();
        CurState?.Update();
    }
}

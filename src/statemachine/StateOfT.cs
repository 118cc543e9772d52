namespace BattleLogic.StateMachine;

/// <summary>
/// A state of a <see cref="StateMachine{T}"/>; receives the machine's owner at registration.
/// </summary>
public abstract class State<T>
{
    protected int _parentStateName;

    protected int _subStateName;

    protected T _owner = default!;

    /// <summary>Event channel into the state; the state's own handler is subscribed at registration.</summary>
    public Action<T>? StateEnent;

    protected State()
    {
    }

    public int UnitHashCode { get; protected set; }

    public int ParentStateName
    {
        set => _parentStateName = value;
    }

    public virtual bool CanTransferTo(int stateName) => true;

    protected virtual bool EnterSubState() => false;

    protected virtual bool ExitToParentState() => false;

    public abstract void Enter();

    public abstract void Update();

    public abstract void Exit();

    public abstract void OnStateEvent(T sender);

    internal void Init(int name, T owner)
    {
        StateEnent += OnStateEvent;
        _owner = owner;
        UnitHashCode = name;
    }
}

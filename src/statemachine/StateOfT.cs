namespace BattleLogic.StateMachine;

/// <summary>
/// A state of a <see cref="StateMachine{T}"/>; receives the machine's owner at registration.
/// </summary>
public abstract class State<T>
{
    /// <summary>The parent name given by the <see cref="StateMachine{T}.ChangeState"/> that entered this state.</summary>
    protected int _parentStateName;

    /// <summary>Yours: the machine never reads or writes it.</summary>
    protected int _subStateName;

    /// <summary>The machine's owner, set by <see cref="StateMachine{T}.Register"/> only: a global state set with <see cref="StateMachine{T}.SetGlobalState"/> alone never gets it.</summary>
    protected T _owner = default!;

    /// <summary>Event channel into the state; the state's own handler is subscribed at registration.</summary>
    public Action<T>? StateEnent;

    protected State()
    {
    }

    /// <summary>The name the state was registered under; the machine compares names with it.</summary>
    public int UnitHashCode { get; protected set; }

    /// <summary>Sets <see cref="_parentStateName"/>; the machine does so before <see cref="Enter"/>.</summary>
    public int ParentStateName
    {
        set => _parentStateName = value;
    }

    /// <summary>For callers that ask before a change; the machine never does. True by default.</summary>
    public virtual bool CanTransferTo(int stateName) => true;

    /// <summary>Never called by the machine. False by default.</summary>
    protected virtual bool EnterSubState() => false;

    /// <summary>Never called by the machine. False by default.</summary>
    protected virtual bool ExitToParentState() => false;

    /// <summary>Called when the state becomes current (or global).</summary>
    public abstract void Enter();

    /// <summary>Called by <see cref="StateMachine{T}.Update"/> while the state is current (or global).</summary>
    public abstract void Update();

    /// <summary>Called when the state stops being current (or global).</summary>
    public abstract void Exit();

    /// <summary>Called for every invocation of <see cref="StateEnent"/>.</summary>
    public abstract void OnStateEvent(T sender);

    internal void Init(int name, T owner)
    {
        StateEnent += OnStateEvent;
        _owner = owner;
        UnitHashCode = name;
    }
}

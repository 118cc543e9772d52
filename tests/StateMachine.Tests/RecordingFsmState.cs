/*
 * Writes the overridden FsmState hooks to a list the caller supplies, so states given the same
 * list show the order of calls between them. The two guards log before they answer, so a refused
 * change still leaves its entry.
 */
using Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;

namespace StateMachine.Tests;

/// <summary>Logs every call as "Name.Hook(arg)" into a shared list; guards answer from settable flags.</summary>
public sealed class RecordingFsmState(string name, List<string> log) : FsmState
{
    public string Name { get; } = name;
    public bool AllowLeave { get; set; } = true;
    public bool AllowEnter { get; set; } = true;
    public Action? OnStart { get; set; }

    public override void OnStateInit() => log.Add($"{Name}.Init");

    public override bool CheckCanChangeToState(FsmState changeToState)
    {
        log.Add($"{Name}.CanTo({NameOf(changeToState)})");
        return AllowLeave;
    }

    public override bool CheckCanChangeFromState(FsmState? changeFromState)
    {
        log.Add($"{Name}.CanFrom({NameOf(changeFromState)})");
        return AllowEnter;
    }

    public override void OnStateBeforeStart() => log.Add($"{Name}.BeforeStart");

    public override void OnStateStart()
    {
        log.Add($"{Name}.Start");
        // Runs after the Start entry is added, so hooks triggered from inside the callback, such
        // as a nested state change, are logged behind it.
        OnStart?.Invoke();
    }

    public override void OnStateUpdate() => log.Add($"{Name}.Update");

    public override void OnStateBeforeEnd() => log.Add($"{Name}.BeforeEnd");

    public override void OnStateEnd() => log.Add($"{Name}.End");

    public override void OnStateDestroy() => log.Add($"{Name}.Destroy");

    /// <summary>
    /// Null, or a state of another type, gives "none", as in "A.CanFrom(none)".
    /// </summary>
    private static string NameOf(FsmState? state) => state is RecordingFsmState r ? r.Name : "none";
}

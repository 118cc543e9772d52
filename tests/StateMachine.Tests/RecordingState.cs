/*
 * Exposes the inherited parent name and owner to tests, and writes the parent name into the Enter
 * entry, which shows that it was set before Enter ran and not only afterwards.
 */
using BattleLogic.StateMachine;

namespace StateMachine.Tests;

/// <summary>Logs Enter/Update/Exit/events as "Name.Hook"; exposes the parent name it was given.</summary>
public sealed class RecordingState(string name, List<string> log) : State<string>
{
    public string Name { get; } = name;
    public int Parent => _parentStateName;
    public string? Owner => _owner;

    public override void Enter() => log.Add($"{Name}.Enter(p={_parentStateName})");

    public override void Update() => log.Add($"{Name}.Update");

    public override void Exit() => log.Add($"{Name}.Exit");

    public override void OnStateEvent(string sender) => log.Add($"{Name}.Event({sender})");
}

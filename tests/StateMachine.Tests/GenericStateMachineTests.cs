/*
 * Checks StateMachine with recording states: which hooks run, in what order, and which state is
 * current afterwards. A and B are registered under names and reached through ChangeState, while G
 * is handed over directly as the global state, which runs beside the current one. Each scenario
 * builds a new Fixture, runs its steps and compares the shared log and the current state with the
 * expected text. The remaining tests cover what Register sets on a state, including an object
 * registered twice and a name already taken.
 */
using BattleLogic.StateMachine;

namespace StateMachine.Tests;

public class GenericStateMachineTests
{
    /// <summary>
    /// The states' names are plain integers, and 99 is kept out of every Register call so that it
    /// stands for an unknown name.
    /// </summary>
    private const int NameA = 10, NameB = 20, Unregistered = 99;

    public sealed class Fixture
    {
        public List<string> Log { get; } = new();
        public StateMachine<string> Machine { get; } = new("owner");
        public RecordingState A { get; }
        public RecordingState B { get; }
        public RecordingState G { get; }

        public Fixture()
        {
            A = new RecordingState("A", Log);
            B = new RecordingState("B", Log);
            // Never registered, so it has no name and can only be passed to SetGlobalState.
            G = new RecordingState("G", Log);
            Machine.Register(NameA, A);
            Machine.Register(NameB, B);
        }
    }

    /// <summary>
    /// The second argument of ChangeState is the parent name, logged as p: ChangeState(NameA, 5)
    /// gives "A.Enter(p=5)". A global state is entered with p=0 and doesn't count as current, hence
    /// "cur=none". Asking for the running state again does nothing, whereas setting the same global
    /// state again exits and re-enters it.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, string, string> Scenarios => new()
    {
        { "first change enters with the parent name set", f => f.Machine.ChangeState(NameA, 5),
            "A.Enter(p=5)", "cur=A" },
        { "switch exits the old state before entering the new", f => { f.Machine.ChangeState(NameA, 5); f.Log.Clear(); f.Machine.ChangeState(NameB, 6); },
            "A.Exit B.Enter(p=6)", "cur=B" },
        { "same state is neither left nor re-entered", f => { f.Machine.ChangeState(NameA, 5); f.Log.Clear(); f.Machine.ChangeState(NameA, 6); },
            "", "cur=A" },
        { "unregistered name keeps the current state", f => { f.Machine.ChangeState(NameA, 5); f.Log.Clear(); f.Machine.ChangeState(Unregistered, 6); },
            "", "cur=A" },
        { "setting the same global state twice restarts it", f => { f.Machine.SetGlobalState(f.G); f.Machine.SetGlobalState(f.G); },
            "G.Enter(p=0) G.Exit G.Enter(p=0)", "cur=none" },
        { "clearing the global state exits it", f => { f.Machine.SetGlobalState(f.G); f.Log.Clear(); f.Machine.SetGlobalState(null); f.Machine.Update(); },
            "G.Exit", "cur=none" },
        { "update runs global before current", f => { f.Machine.SetGlobalState(f.G); f.Machine.ChangeState(NameA, 1); f.Log.Clear(); f.Machine.Update(); },
            "G.Update A.Update", "cur=A" },
        { "update with neither set does nothing", f => f.Machine.Update(), "", "cur=none" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Machine_calls_hooks_in_documented_order(string scenario, Action<Fixture> steps, string expectedCalls, string expectedCurrent)
    {
        var f = new Fixture();
        steps(f);
        // The name is equal on both sides and is there to identify the row when the calls differ.
        Assert.Equal((scenario, expectedCalls), (scenario, string.Join(' ', f.Log)));
        var current = f.Machine.CurState is RecordingState r ? r.Name : "none";
        Assert.Equal(expectedCurrent, "cur=" + current);
    }

    [Fact]
    public void Same_state_change_keeps_the_old_parent_name_and_IsState_tracks_the_current_name()
    {
        var f = new Fixture();
        Assert.False(f.Machine.IsState(NameA));
        // Before the first change there is no current name, and 0, the default of an int, must not
        // pass for one.
        Assert.False(f.Machine.IsState(0));
        f.Machine.ChangeState(NameA, 5);
        // Ignored as a whole because A is already current: the new parent name 6 is not stored, so
        // Parent stays 5.
        f.Machine.ChangeState(NameA, 6);
        Assert.Equal(5, f.A.Parent);
        Assert.True(f.Machine.IsState(NameA));
        Assert.False(f.Machine.IsState(NameB));
    }

    [Fact]
    public void Register_wires_owner_name_and_event_channel()
    {
        var f = new Fixture();
        Assert.Equal("owner", f.A.Owner);
        Assert.Equal(NameA, f.A.UnitHashCode);
        // Raises the state's own delegate. Had Register not subscribed the handler, the delegate
        // would be null and this call would throw.
        f.A.StateEnent!.Invoke("sender");
        // Exactly one entry also shows that registering logs nothing by itself.
        Assert.Equal(new[] { "A.Event(sender)" }, f.Log);
    }

    [Fact]
    public void Registering_one_object_twice_subscribes_twice_and_keeps_the_second_name()
    {
        var log = new List<string>();
        var machine = new StateMachine<string>("owner");
        var a = new RecordingState("A", log);
        machine.Register(1, a);
        machine.Register(2, a);
        a.StateEnent!.Invoke("s");
        // One call, two entries: each registration added a subscription to the same delegate.
        Assert.Equal(new[] { "A.Event(s)", "A.Event(s)" }, log);

        machine.ChangeState(1, 0);
        // Name 1 still finds the object, but the object keeps only the name it was given last, so
        // the machine reports 2 as current.
        Assert.False(machine.IsState(1));
        Assert.True(machine.IsState(2));
        log.Clear();
        machine.ChangeState(2, 0); // same state by its second name: nothing runs
        Assert.Empty(log);
    }

    [Fact]
    public void Duplicate_name_throws_after_the_new_state_was_initialised()
    {
        var f = new Fixture();
        var other = new RecordingState("X", f.Log);
        // The throw comes after the owner, name and event handler are set on the new state, which
        // the following lines check one by one.
        Assert.Throws<ArgumentException>(() => f.Machine.Register(NameA, other));
        Assert.Equal(NameA, other.UnitHashCode);
        Assert.Equal("owner", other.Owner);
        other.StateEnent!.Invoke("s");
        Assert.Equal(new[] { "X.Event(s)" }, f.Log);
        f.Machine.ChangeState(NameA, 0);
        // The failed call didn't replace the entry: the name still leads to the first state.
        Assert.Same(f.A, f.Machine.CurState);
    }
}

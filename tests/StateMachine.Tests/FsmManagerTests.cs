/*
 * Pins down the order in which FsmManager calls the hooks of its states, and what its current,
 * previous and pending references hold afterwards. The states are recorders that write their calls
 * into one shared log. Each scenario gets a new Fixture with A, B and C registered as 1, 2 and 3,
 * runs its steps, then compares the log and the references with the expected text. The separate
 * tests cover registration and destruction, where they need their own ids or the Init calls that
 * Fixture discards.
 */
using Assets.CustomAssets.Scripts.Model.BattleLogic.StateMachine;

namespace StateMachine.Tests;

public class FsmManagerTests
{
    public sealed class Fixture
    {
        /// <summary>
        /// Shared by the three states, so the order of calls between different states shows as
        /// well.
        /// </summary>
        public List<string> Log { get; } = new();
        public FsmManager Manager { get; } = new();
        public RecordingFsmState A { get; }
        public RecordingFsmState B { get; }
        public RecordingFsmState C { get; }

        public Fixture()
        {
            A = new RecordingFsmState("A", Log);
            B = new RecordingFsmState("B", Log);
            C = new RecordingFsmState("C", Log);
            Manager.Register(1, A);
            Manager.Register(2, B);
            Manager.Register(3, C);
            // Registering logs an Init for each state; clearing here lets the scenarios start from
            // an empty log.
            Log.Clear();
        }

        /// <summary>
        /// The format must match the last column of Scenarios character for character.
        /// </summary>
        public string Refs() =>
            $"cur={N(Manager.CurrentState)} pre={N(Manager.PreState)} pending={N(Manager.ChangingToState)}";

        /// <summary>
        /// A null reference gives "none", the word the recorders also log when there is no previous
        /// state, as in "A.CanFrom(none)".
        /// </summary>
        private static string N(FsmState? s) => s is RecordingFsmState r ? r.Name : "none";
    }

    // Each scenario: the steps after registration, the calls expected from the last step on
    // (everything before the marker "|" is setup whose calls are discarded), and the final references.
    public static TheoryData<string, Action<Fixture>, string, string> Scenarios => new()
    {
        { "first change asks only the target, with none", f => f.Manager.ChangeState(1),
            "A.CanFrom(none) A.Start", "cur=A pre=none pending=none" },
        { "A to B with both guards true", f => { f.Manager.ChangeState(1); Mark(f); f.Manager.ChangeState(2); },
            "A.CanTo(B) B.CanFrom(A) A.End B.Start", "cur=B pre=A pending=none" },
        { "leave refused: target not asked, stays pending",
            f => { f.Manager.ChangeState(1); f.A.AllowLeave = false; Mark(f); f.Manager.ChangeState(2); },
            "A.CanTo(B)", "cur=A pre=none pending=B" },
        { "refused change completes on the next update",
            f => { f.Manager.ChangeState(1); f.A.AllowLeave = false; f.Manager.ChangeState(2); f.A.AllowLeave = true; Mark(f); f.Manager.UpdateFsmManager(); },
            "A.CanTo(B) B.CanFrom(A) A.End B.Start", "cur=B pre=A pending=none" },
        { "enter refused: stays pending, nothing ended",
            f => { f.Manager.ChangeState(1); f.B.AllowEnter = false; Mark(f); f.Manager.ChangeState(2); },
            "A.CanTo(B) B.CanFrom(A)", "cur=A pre=none pending=B" },
        { "new target replaces the pending one and is checked at once",
            f => { f.Manager.ChangeState(1); f.B.AllowEnter = false; f.Manager.ChangeState(2); Mark(f); f.Manager.ChangeState(3); },
            "A.CanTo(C) C.CanFrom(A) A.End C.Start", "cur=C pre=A pending=none" },
        { "unregistered id leaves the pending change alone",
            f => { f.Manager.ChangeState(1); f.B.AllowEnter = false; f.Manager.ChangeState(2); Mark(f); f.Manager.ChangeState(99); },
            "", "cur=A pre=none pending=B" },
        { "update with nothing pending does nothing",
            f => { f.Manager.ChangeState(1); Mark(f); f.Manager.UpdateFsmManager(); },
            "", "cur=A pre=none pending=none" },
        { "changing to the running state ends and restarts it",
            f => { f.Manager.ChangeState(1); Mark(f); f.Manager.ChangeState(1); },
            "A.CanTo(A) A.CanFrom(A) A.End A.Start", "cur=A pre=A pending=none" },
        { "change inside start runs to its end within that call",
            f => { f.Manager.ChangeState(1); f.B.OnStart = () => f.Manager.ChangeState(3); Mark(f); f.Manager.ChangeState(2); },
            "A.CanTo(B) B.CanFrom(A) A.End B.Start B.CanTo(C) C.CanFrom(B) B.End C.Start", "cur=C pre=B pending=none" },
        { "refused change inside start is dropped, not left pending",
            f => { f.Manager.ChangeState(1); f.C.AllowEnter = false; f.B.OnStart = () => f.Manager.ChangeState(3); Mark(f); f.Manager.ChangeState(2); },
            "A.CanTo(B) B.CanFrom(A) A.End B.Start B.CanTo(C) C.CanFrom(B)", "cur=B pre=A pending=none" },
        { "destroy ends and destroys every state in registration order",
            f => { f.Manager.ChangeState(2); Mark(f); f.Manager.DestroyFsmManager(); },
            "A.End A.Destroy B.End B.Destroy C.End C.Destroy", "cur=none pre=none pending=none" },
        { "after destroy a change starts as the first one",
            f => { f.Manager.ChangeState(1); f.Manager.ChangeState(2); f.Manager.DestroyFsmManager(); Mark(f); f.Manager.ChangeState(3); },
            "C.CanFrom(none) C.Start", "cur=C pre=none pending=none" },
    };

    /// <summary>
    /// Drops the calls made by the setup steps, so the expected calls cover only what follows. It
    /// leaves the states and the manager's references as they are, so the expected references still
    /// reflect the setup.
    /// </summary>
    private static void Mark(Fixture f) => f.Log.Clear();

    /// <summary>
    /// The scenarios rest on one sequence: CanTo on the current state, CanFrom on the target, End,
    /// then Start, stopping at the first refusal. If A refuses to leave for B, only "A.CanTo(B)" is
    /// logged and B stays pending; once A allows it, the next update asks both guards again and
    /// completes the change. A change requested inside Start differs: it is tried within the same
    /// call, and a refusal drops it, so pending ends as none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Change_check_calls_hooks_in_documented_order(string scenario, Action<Fixture> steps, string expectedCalls, string expectedRefs)
    {
        var f = new Fixture();
        // Besides calling the manager, the steps switch the guards AllowLeave and AllowEnter and
        // hook OnStart, so the order within a row matters.
        steps(f);
        // The scenario's name sits on both sides of the comparison, so it never causes a
        // difference but appears in the failure message.
        Assert.Equal((scenario, expectedCalls), (scenario, string.Join(' ', f.Log)));
        // Checked apart from the calls, since the log can't tell a dropped change from a pending
        // one.
        Assert.Equal(expectedRefs, f.Refs());
    }

    [Fact]
    public void Register_sets_identity_and_inits_then_rejects_a_taken_id_after_init()
    {
        // Made by hand, without Fixture, so that the Init calls stay in the log for the check
        // below.
        var log = new List<string>();
        var manager = new FsmManager();
        var first = new RecordingFsmState("A", log);
        var second = new RecordingFsmState("B", log);
        manager.Register(7, first);
        Assert.Equal(7, first.StateId);
        Assert.Same(manager, first.Manager);
        Assert.Same(first, manager.GetState(7));
        // An unknown id gives null and doesn't throw.
        Assert.Null(manager.GetState(8));

        // Assert.Throws wants exactly this type; a derived exception such as ArgumentNullException
        // would fail the test.
        Assert.Throws<ArgumentException>(() => manager.Register(7, second));
        // The rejected state has been through Init and carries the id and the manager, as the next
        // lines confirm, yet id 7 still leads to the first one. Moving the duplicate check ahead
        // of Init would break these assertions.
        Assert.Equal(new[] { "A.Init", "B.Init" }, log);
        Assert.Equal(7, second.StateId);
        Assert.Same(manager, second.Manager);
        Assert.Same(first, manager.GetState(7));
    }

    [Fact]
    public void Destroy_follows_registration_order_not_id_order_and_skips_a_rejected_duplicate()
    {
        var log = new List<string>();
        var manager = new FsmManager();
        // The ids 30, 10, 20 tell the possible orders apart: registration gives A B C, ascending
        // ids B C A, descending ids A C B.
        manager.Register(30, new RecordingFsmState("A", log));
        manager.Register(10, new RecordingFsmState("B", log));
        // Placed between two accepted states, so a rejected one that left a trace would show up in
        // the middle of the sequence.
        Assert.Throws<ArgumentException>(() => manager.Register(30, new RecordingFsmState("X", log)));
        manager.Register(20, new RecordingFsmState("C", log));
        log.Clear();

        manager.DestroyFsmManager();

        // No state was ever started, and still each registered one gets End before Destroy.
        Assert.Equal("A.End A.Destroy B.End B.Destroy C.End C.Destroy", string.Join(' ', log));
    }

    [Fact]
    public void Register_rejects_a_null_state()
    {
        // The null-forgiving mark only quiets the compiler; a real null reaches Register.
        Assert.Throws<ArgumentNullException>(() => new FsmManager().Register(1, null!));
    }
}

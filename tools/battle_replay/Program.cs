/*
 * Steps a BattleSimulation built from a seed and a unit count until it is over, then prints its
 * result on one line. Arguments are parsed first, and the battle runs only when they hold no
 * errors.
 */
using System.CommandLine;
using Game.Battle;

var seed = new Option<ulong>("--seed") { Description = "the battle's seed", DefaultValueFactory = _ => 2026 };
var units = new Option<int>("--units") { Description = "units per side (1 to 1000)", DefaultValueFactory = _ => 40 };
units.Validators.Add(result =>
{
    int value = result.GetValueOrDefault<int>();
    if (value is < 1 or > 1000) result.AddError($"--units must be 1 to 1000, not {value}");
});
var root = new RootCommand("Replays the sample game's battle to its end and prints the tick, the outcome and the state hash.") { seed, units };
root.SetAction(parse =>
{
    var battle = new BattleSimulation(parse.GetValue(seed), parse.GetValue(units));
    while (!battle.IsOver) battle.Step();
    // X16 pads the hash with zeros to 16 hex digits, so the lines of two runs can be compared as
    // text.
    Console.WriteLine($"seed {battle.Seed} units {parse.GetValue(units)} ticks {battle.Tick} outcome {battle.Phase} red {battle.RedAlive} blue {battle.BlueAlive} hash {battle.StateHash():X16}");
    return 0;
});
var parsed = root.Parse(args);
// Handled before Invoke so that bad arguments, including a unit count the validator refused,
// return 2.
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors) Console.Error.WriteLine($"battle_replay: {error.Message}");
    Console.Error.WriteLine("Try 'battle_replay --help'.");
    return 2;
}
return parsed.Invoke();

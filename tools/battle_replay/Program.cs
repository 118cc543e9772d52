/*
 * Plays one battle from its seed, unit count, hero and inputs, and prints the result as a single
 * line. Parsing runs the validators first, so the action sees only values they accepted. A command
 * line with errors never reaches the action: its messages go to standard error and the exit code
 * is 2.
 */
using System.CommandLine;
using Game.Battle;

var seed = new Option<ulong>("--seed") { Description = "the battle's seed", DefaultValueFactory = _ => 2026 };
var units = new Option<int>("--units") { Description = "units per side (1 to 1000)", DefaultValueFactory = _ => 40 };
var hero = new Option<int>("--hero") { Description = $"the player's hero (0 to {HeroSkill.All.Length - 1})", DefaultValueFactory = _ => 0 };
var inputs = new Option<string>("--inputs") { Description = "the player's inputs as TICK:skill or TICK:deploy, comma-separated, in tick order", DefaultValueFactory = _ => "" };
units.Validators.Add(result =>
{
    int value = result.GetValueOrDefault<int>();
    if (value is < 1 or > 1000) result.AddError($"--units must be 1 to 1000, not {value}");
});
hero.Validators.Add(result =>
{
    int value = result.GetValueOrDefault<int>();
    // Heroes are indexes into HeroSkill.All, so the upper limit follows the length of that array.
    if (value < 0 || value >= HeroSkill.All.Length) result.AddError($"--hero must be 0 to {HeroSkill.All.Length - 1}, not {value}");
});
inputs.Validators.Add(result =>
{
    // Parses only to get the error text; the commands are discarded here and parsed again in the
    // action.
    if (!BattleCommandText.TryParse(result.GetValueOrDefault<string>() ?? "", out _, out string? error)) result.AddError($"--inputs: {error}");
});
var root = new RootCommand("Replays the sample game's battle from its seed and the player's inputs to its end and prints the tick, the outcome and the state hash.")
    { seed, units, hero, inputs };
root.SetAction(parse =>
{
    // The returned flag can be ignored because the validator has already refused text that does
    // not parse.
    BattleCommandText.TryParse(parse.GetValue(inputs) ?? "", out var commands, out _);
    var battle = BattleReplay.Play(new BattleSetup(parse.GetValue(seed), parse.GetValue(units), parse.GetValue(hero)), commands);
    Console.WriteLine($"seed {battle.Seed} units {parse.GetValue(units)} hero {parse.GetValue(hero)} inputs {battle.Commands.Length} ticks {battle.Tick} outcome {battle.Phase} red {battle.RedAlive} blue {battle.BlueAlive} hash {battle.StateHash():X16}");
    return 0;
});
var parsed = root.Parse(args);
// Checked before Invoke, which would otherwise handle the errors with its own output and exit
// code.
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors) Console.Error.WriteLine($"battle_replay: {error.Message}");
    Console.Error.WriteLine("Try 'battle_replay --help'.");
    return 2;
}
return parsed.Invoke();

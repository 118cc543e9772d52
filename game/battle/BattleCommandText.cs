/*
 * Writes recorded battle inputs as one line and reads them back, keeping their order. A list
 * survives the round trip if its ticks start at 1 or later and never fall.
 */
namespace Game.Battle;

/// <summary>Recorded inputs as text, "TICK:skill,TICK:deploy", for the replay tool and the log line a battle ends with.</summary>
internal static class BattleCommandText
{
    internal static string Format(ReadOnlySpan<BattleCommand> commands)
    {
        var parts = new string[commands.Length];
        for (int i = 0; i < commands.Length; i++)
            parts[i] = $"{commands[i].Tick}:{(commands[i].Input == BattleInput.Skill ? "skill" : "deploy")}";
        return string.Join(',', parts);
    }

    /// <summary>
    /// Stops at the first bad entry, leaving commands empty and error set.
    /// </summary>
    internal static bool TryParse(string text, out BattleCommand[] commands, out string? error)
    {
        commands = [];
        error = null;
        // A battle without inputs is valid, but Split would yield one empty part and fail.
        if (text.Length == 0) return true;
        var parts = text.Split(',');
        var parsed = new BattleCommand[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var pair = parts[i].Split(':');
            // NumberStyles.None refuses signs and spaces.
            if (pair.Length != 2 || !int.TryParse(pair[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int tick) || tick < 1)
            {
                error = $"'{parts[i]}' is not TICK:skill or TICK:deploy with a tick of 1 or more";
                return false;
            }
            BattleInput? input = pair[1] switch { "skill" => BattleInput.Skill, "deploy" => BattleInput.Deploy, _ => null };
            if (input is null) { error = $"'{pair[1]}' in '{parts[i]}' is neither skill nor deploy"; return false; }
            // Equal ticks pass, as in 120:skill,120:deploy, but 120:skill,90:deploy fails: a
            // replay skips inputs whose tick has gone by.
            if (i > 0 && tick < parsed[i - 1].Tick) { error = $"'{parts[i]}' comes before the tick of the input ahead of it; list inputs in tick order"; return false; }
            parsed[i] = new BattleCommand(tick, input.Value);
        }
        commands = parsed;
        return true;
    }
}

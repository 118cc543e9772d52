using System.Globalization;
using System.Reflection;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>The lines above the field and the figures of the result page.</summary>
internal static class BattleHud
{
    internal static string Strength(BattleSimulation battle) =>
        $"You {battle.RedAlive}{Reserve(battle, BattleSide.Red)}   ·   Enemy {battle.BlueAlive}{Reserve(battle, BattleSide.Blue)}";

    /// <summary>The strength line written into <paramref name="line"/> without allocating; the number of characters written.</summary>
    internal static int Strength(BattleSimulation battle, Span<char> line)
    {
        int red = battle.ReserveOf(BattleSide.Red), blue = battle.ReserveOf(BattleSide.Blue);
        line.TryWrite($"You {battle.RedAlive}", out int n);
        if (red > 0 && line[n..].TryWrite($" +{red}", out int r)) n += r;
        if (line[n..].TryWrite($"   ·   Enemy {battle.BlueAlive}", out int e)) n += e;
        if (blue > 0 && line[n..].TryWrite($" +{blue}", out int b)) n += b;
        return n;
    }

    /// <summary>The clock line written into <paramref name="line"/> without allocating; the number of characters written.</summary>
    internal static int Clock(BattleSimulation battle, Span<char> line)
    {
        // Piece by piece: the interpolated form allocates for one of its holes on every call.
        int n = 0;
        Put(line, ref n, "edition ");
        Put(line, ref n, Edition);
        Put(line, ref n, "   ·   tick ");
        if (battle.Tick.TryFormat(line[n..], out int t, default, CultureInfo.InvariantCulture)) n += t;
        Put(line, ref n, "   ·   seed ");
        if (battle.Seed.TryFormat(line[n..], out int s, default, CultureInfo.InvariantCulture)) n += s;
        Put(line, ref n, "   ·   hash ");
        if (battle.StateHash().TryFormat(line[n..], out int h, "X16", CultureInfo.InvariantCulture)) n += h;
        return n;
    }

    private static void Put(Span<char> line, ref int n, string piece)
    {
        if (!piece.AsSpan().TryCopyTo(line[n..])) return;
        n += piece.Length;
    }

    private static string Reserve(BattleSimulation battle, BattleSide side) => battle.ReserveOf(side) > 0 ? $" +{battle.ReserveOf(side)}" : "";

    /// <summary>The edition this assembly was built as (the build's GameEdition), so the HUD shows which code is running.</summary>
    internal static readonly string Edition =
        typeof(BattleHud).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameEdition")?.Value ?? "1";

    internal static string Clock(BattleSimulation battle) =>
        $"edition {Edition}   ·   tick {battle.Tick}   ·   seed {battle.Seed}   ·   hash {battle.StateHash():X16}";

    internal static string OutcomeText(BattleSimulation battle) => battle.Phase switch
    {
        BattleState.Init => $"{HeroTexts.Names[battle.Setup.PlayerHero]} against {HeroTexts.Names[Array.IndexOf(HeroSkill.All, battle.SkillOf(BattleSide.Blue))]}: the armies deploy",
        BattleState.Started => "Battle!",
        BattleState.Win => "Victory: your army holds the field",
        BattleState.Lose => "Defeat: the enemy holds the field",
        BattleState.End => "Neither side gives way: a draw",
        _ => "",
    };

    internal static string Title(BattleSimulation battle) => battle.Phase switch
    {
        BattleState.Win => "Victory",
        BattleState.Lose => "Defeat",
        _ => "Draw",
    };

    /// <summary>The result page's figures, one line each: time, then the two sides' kills, damage, skills and squads.</summary>
    internal static string Figures(BattleSimulation battle)
    {
        var you = battle.StatsOf(BattleSide.Red);
        var them = battle.StatsOf(BattleSide.Blue);
        int seconds = battle.Tick / 60;
        return string.Join('\n',
            $"Time   {seconds / 60}:{seconds % 60:00}",
            $"Standing   {battle.RedAlive}  :  {battle.BlueAlive}",
            $"Defeated   {you.Kills}  :  {them.Kills}",
            $"Damage   {(long)you.Damage}  :  {(long)them.Damage}",
            $"Skills cast   {you.SkillsCast}  :  {them.SkillsCast}",
            $"Squads sent   {you.SquadsDeployed}  :  {them.SquadsDeployed}");
    }
}

using Engine;
using Engine.Ui;
using Game.Battle;

namespace Game.View;

/// <summary>
/// The game's first scene: the pick page, then the seeded battle at a fixed tick rate on the
/// engine's frame clock with the player's skill and deploy buttons, then the result page with
/// "Play again" and "Replay". The simulation never reads the frame clock's float time: it only
/// counts whole ticks, and the player's inputs reach it as commands it records with their tick, so
/// what a frame rate does to the picture cannot change the battle and a replay ends in the same hash.
/// </summary>
public sealed class BattleDirector : Component
{
    // The HUD lines change every tick; re-shaping them twice a second keeps them readable and keeps
    // the frames between free of text work and allocations.
    private const int HudRefreshFrames = 30;

    // How long the decided field stays in view before the result page covers it.
    private const int ResultDelayFrames = 90;

    [Configured] private ulong seed = 2026;
    [Configured] private int unitsPerSide = 40;

    /// <summary>The environment variable that, when set, replaces the scene's unitsPerSide (the window benchmarks' crowded field).</summary>
    internal const string UnitsVariable = "QX_BATTLE_UNITS_PER_SIDE";
    [Configured] private float ticksPerSecond = 60;
    [Configured] private int maxTicksPerFrame = 4;
    // A hero index starts the first battle at once with that hero, skipping the pick page (benchmarks, tools); -1 shows the page.
    [Configured] private int hero = -1;

    private GameLayout? _layout;
    private PickPage? _pick;
    private ResultPage? _result;
    private BattleSimulation? _battle;
    private BattleField? _field;
    private BattleCommand[]? _replaying;
    private int _nextCommand;
    private ulong _playedHash;
    private int _battles;
    private double _tickDebt;
    private long _frames;
    private int _overFrames;
    private bool _skillClicked, _deployClicked;
    private int _castsLogged;

    /// <summary>Raised once the scene has drawn its first frame; the launcher's hand-over listens for it.</summary>
    public static event Action<BattleDirector>? FirstFrameShown;

    public ulong Seed => _battle?.Seed ?? seed;
    public int BattleTick => _battle?.Tick ?? 0;
    public string Outcome => _battle is null ? "" : BattleHud.OutcomeText(_battle);
    public bool IsReplay => _replaying is not null;

    /// <summary>The battle's state hash, as a replay on another device must print it.</summary>
    public ulong StateHash => _battle?.StateHash() ?? 0;

    /// <summary>The screen the player sees: "pick", "battle" or "result".</summary>
    public string Screen => _result?.Root.ActiveSelf == true ? "result" : _battle is not null ? "battle" : "pick";

    protected override void Created()
    {
        // The scene sets the count; a player's launch may override it to measure a crowded field in the real game.
        if (Environment.GetEnvironmentVariable(UnitsVariable) is { Length: > 0 } given)
            unitsPerSide = int.TryParse(given, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int units)
                ? units
                : throw new InvalidOperationException($"{UnitsVariable} must be a whole number of units a side, 1 to 1000, not \"{given}\"");
        if (unitsPerSide is < 1 or > 1000) throw new InvalidOperationException($"unitsPerSide must be 1 to 1000, not {unitsPerSide}");
        if (!(ticksPerSecond is > 0 and <= 1000)) throw new InvalidOperationException($"ticksPerSecond must be above 0 and at most 1000, not {ticksPerSecond}");
        if (hero < -1 || hero >= HeroSkill.All.Length) throw new InvalidOperationException($"hero must be -1 (the pick page) or 0 to {HeroSkill.All.Length - 1}, not {hero}");
        _layout = new GameLayout(SceneObject, ArtColors.Backdrop);
        _pick = new PickPage(_layout.Safe, Pick);
        _result = new ResultPage(_layout.Safe, PlayAgain, Replay);
        _result.Root.SetActive(false);
        Place();
        // The launcher's checks and benchmarks wait for this line: the game's code has taken over.
        Engine.Log.Info($"battle of edition {BattleHud.Edition} begins with {(hero >= 0 ? "hero " + hero : "the pick page")}");
        if (hero >= 0) Pick(hero);
        else Engine.Log.Info("the pick page is shown");
    }

    protected override void Tick()
    {
        if (_layout is null) return;
        _frames++;
        if (_frames == 2) FirstFrameShown?.Invoke(this);
        if (_layout.Changed()) Place();
        if (_battle is null || _field is null) return;

        if (_skillClicked) _battle.Submit(BattleInput.Skill);
        if (_deployClicked) _battle.Submit(BattleInput.Deploy);
        _skillClicked = _deployClicked = false;
        _tickDebt = Math.Min(_tickDebt + Engine.Time.Delta * ticksPerSecond, maxTicksPerFrame);
        while (_tickDebt >= 1 && !_battle.IsOver)
        {
            if (_replaying is not null) _nextCommand = _battle.Step(_replaying, _nextCommand);
            else _battle.Step();
            _tickDebt -= 1;
            if (_battle.IsOver) Ended();
        }
        if (_battle.StatsOf(FixedMath.BattleSide.Red).SkillsCast != _castsLogged)
        {
            _castsLogged = _battle.StatsOf(FixedMath.BattleSide.Red).SkillsCast;
            Engine.Log.Info($"the player's {HeroTexts.SkillNames[_battle.Setup.PlayerHero]} lands on tick {_battle.LastSkill[0].Tick}");
        }
        // Once decided the lines stop changing: shaped once more on the frame the battle ended, then left alone.
        _field.Show(_battle, refreshHud: _frames % HudRefreshFrames == 1 || (_battle.IsOver && _overFrames == 0), playerControls: _replaying is null);
        if (_battle.IsOver && ++_overFrames == ResultDelayFrames) ShowResult();
    }

    private void Pick(int chosen) => Begin(new BattleSetup(seed + (ulong)_battles, unitsPerSide, chosen), replay: null);

    private void PlayAgain()
    {
        EndBattle();
        _battle = null;
        _replaying = null;
        _result!.Root.SetActive(false);
        _pick!.Root.SetActive(true);
        Engine.Log.Info("the pick page is shown");
    }

    private void Replay()
    {
        var setup = _battle!.Setup;
        var commands = _battle.Commands.ToArray();
        _playedHash = _replaying is null ? _battle.StateHash() : _playedHash;
        Begin(setup, commands);
    }

    private void Begin(BattleSetup setup, BattleCommand[]? replay)
    {
        EndBattle();
        if (replay is null) _battles++;
        _replaying = replay;
        _nextCommand = 0;
        _overFrames = 0;
        _castsLogged = 0;
        _tickDebt = 0;
        _battle = new BattleSimulation(setup);
        Engine.Log.Info($"a battle begins{(replay is null ? "" : " (replay)")}: seed {setup.Seed}, {setup.UnitsPerSide} units a side, hero {setup.PlayerHero}");
        _field = new BattleField(_layout!.Safe, _battle, () => _skillClicked = true, () => _deployClicked = true);
        _field.Place(_layout.SafeSize);
        _pick!.Root.SetActive(false);
        _result!.Root.SetActive(false);
        if (_battle.StatsOf(FixedMath.BattleSide.Red).SkillsCast != _castsLogged)
        {
            _castsLogged = _battle.StatsOf(FixedMath.BattleSide.Red).SkillsCast;
            Engine.Log.Info($"the player's {HeroTexts.SkillNames[_battle.Setup.PlayerHero]} lands on tick {_battle.LastSkill[0].Tick}");
        }
        _field.Show(_battle, refreshHud: true, playerControls: replay is null);
    }

    private void Ended()
    {
        var b = _battle!;
        Engine.Log.Info($"battle ends{(_replaying is null ? "" : " (replay)")}: seed {b.Seed} units {b.Setup.UnitsPerSide} hero {b.Setup.PlayerHero} inputs {BattleCommandText.Format(b.Commands)} ticks {b.Tick} outcome {b.Phase} hash {b.StateHash():X16}");
    }

    private void ShowResult()
    {
        var b = _battle!;
        string proof = _replaying is null
            ? $"seed {b.Seed}   ·   {b.Commands.Length} inputs   ·   hash {b.StateHash():X16}"
            : b.StateHash() == _playedHash
                ? $"Replay reached the same hash {b.StateHash():X16}"
                : $"Replay ended otherwise: {b.StateHash():X16}, played {_playedHash:X16}";
        _result!.Show(b, proof);
        _result.Root.SetActive(true);
        Engine.Log.Info($"the result page is shown: {proof}");
    }

    private void EndBattle()
    {
        _field?.Root.Destroy();
        _field = null;
    }

    private void Place()
    {
        var size = _layout!.SafeSize;
        _pick!.Place(size);
        _result!.Place(size);
        _field?.Place(size);
    }

    /// <summary>Presses the player's skill button (the same as a click); for tools that drive the game.</summary>
    internal void AskSkill() => _skillClicked = true;

    internal void AskDeploy() => _deployClicked = true;

    /// <summary>The battle page while a battle is on; for tests and tools that read the HUD.</summary>
    internal BattleField? Field => _field;
}

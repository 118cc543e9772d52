/*
 * Builds the scene objects for one battle up front, then reads the simulation and updates them.
 * The constructor makes the sprites, bars, rings, sparks and buttons; Place sets the scale and
 * positions for a window size; Show runs each unit, hero and button through its own helper and
 * writes the text rows last. Sprites are matched to units by index in battle.Units, so its order
 * and length must stay as they were at construction. Place belongs before the first Show and after
 * every resize, since it also makes the next Show position the units afresh.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>
/// The battle page: the HUD lines, the field with one sprite per unit on it, health bars over the
/// heroes, the skills' rings and the hits' sparks, and the player's two buttons. A frame only moves
/// and tints what is already there; texts change on a HUD refresh or pick from strings made once,
/// so a steady frame allocates nothing.
/// </summary>
internal sealed class BattleField
{
    /// <summary>
    /// Lifetimes in simulation ticks. At the 60 ticks a second the button labels count with, a
    /// corpse stays for 0.75 s.
    /// </summary>
    private const int CorpseTicks = 45, RingTicks = 40, SparkTicks = 8;
    private static readonly ColorRgba Corpse = new(0.4f, 0.4f, 0.4f, 0.55f);

    private readonly SceneObject _root;
    private readonly RectArea _field;
    private readonly TextLabel _status;
    private readonly CharacterRow _strength, _clock;
    /// <summary>
    /// Scratch buffer shared by the strength and clock rows: CharacterRow.Show copies the
    /// characters it keeps, so the second line may overwrite the first.
    /// </summary>
    private readonly char[] _line = new char[96];
    /// <summary>
    /// Starts at -1 rather than a named phase, so the first HUD refresh sees a change and writes
    /// the outcome line.
    /// </summary>
    private BattleState _statusPhase = (BattleState)(-1);
    private readonly RectArea[] _sprites;
    private readonly ImageBox[] _images;
    /// <summary>
    /// The look last applied to each unit, in the codes given at ShowUnit; comparing against it
    /// spares repeated activation and tinting.
    /// </summary>
    private readonly byte[] _shown;
    private readonly ValueBar[] _heroBars = new ValueBar[2];
    private readonly RectArea[] _heroBarAreas = new RectArea[2];
    private readonly ImageBox[] _rings = new ImageBox[2];
    private readonly ImageBox[] _sparks = new ImageBox[32];
    private readonly int[] _sparkTick = new int[32];
    /// <summary>
    /// The slot the next spark takes; it wraps round, so a 33rd spark reuses the oldest one.
    /// </summary>
    private int _nextSpark;
    private readonly string[] _skillLabels;
    private readonly string[] _deployLabels;
    /// <summary>
    /// -1 is no valid label index, so the first refresh writes both labels.
    /// </summary>
    private int _skillLabelShown = -1, _deployLabelShown = -1;
    private float _fieldScale = 1;

    internal BattleField(SceneObject safe, BattleSimulation battle, Action skill, Action deploy)
    {
        _root = new SceneObject("Play", safe);
        _root.AddComponent<RectArea>().Stretch();
        _strength = new CharacterRow(_root, "Strength", 32, 36, 14);
        _status = Line("Outcome", 26, 66);
        _clock = new CharacterRow(_root, "Clock", 72, 17, 108);

        var fieldImage = UiBuilder.Panel(_root, "Field", ColorRgba.White, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        fieldImage.TextureName = ArtNames.Field;
        fieldImage.CatchesPointer = false;
        _field = fieldImage.GetComponent<RectArea>()!;

        var units = battle.Units;
        _sprites = new RectArea[units.Length];
        _images = new ImageBox[units.Length];
        _shown = new byte[units.Length];
        for (int i = 0; i < units.Length; i++)
        {
            var sprite = new SceneObject("Unit" + units[i].Id, _field.SceneObject);
            _sprites[i] = sprite.AddComponent<RectArea>();
            _images[i] = sprite.AddComponent<ImageBox>();
            _images[i].TextureName = ArtNames.Sprite(units[i]);
            _images[i].CatchesPointer = false;
            sprite.SetActive(false);
        }
        for (int s = 0; s < 2; s++)
        {
            _rings[s] = Effect("Ring" + s, ArtNames.Ring);
            var bar = UiBuilder.Bar(_field.SceneObject, "HeroBar" + s, new ColorRgba(0, 0, 0, 0.6f), s == 0 ? new ColorRgba(0.95f, 0.35f, 0.3f) : new ColorRgba(0.35f, 0.55f, 1f),
                Vector2.Zero, Vector2.Zero, new Vector2(40, 6));
            bar.GetComponent<ImageBox>()!.CatchesPointer = false;
            ArtNames.HealthBar(bar, s == 0 ? new ColorRgba(0.95f, 0.35f, 0.3f) : new ColorRgba(0.35f, 0.55f, 1f));
            _heroBars[s] = bar;
            _heroBarAreas[s] = bar.GetComponent<RectArea>()!;
        }
        // A lit tick of -1000 makes an unused slot count as long expired from tick 0 on.
        for (int k = 0; k < _sparks.Length; k++) { _sparks[k] = Effect("Spark" + k, ArtNames.Spark); _sparkTick[k] = -1000; }

        string name = HeroTexts.SkillNames[battle.Setup.PlayerHero];
        // Indexed by seconds left, with 0 meaning ready. A 600-tick cooldown gives 12 entries, 0
        // to 11, enough for any wait rounded up to whole seconds.
        _skillLabels = new string[HeroSkill.All[battle.Setup.PlayerHero].CooldownTicks / 60 + 2];
        _skillLabels[0] = $"{name}   [Space]";
        for (int t = 1; t < _skillLabels.Length; t++) _skillLabels[t] = $"{name}   {t} s";
        // Three equal blocks, for 0, 1 and 2 squads left, each indexed by seconds; an entry sits
        // at left * block length + seconds. ShowControls has to compute its index the same way.
        _deployLabels = new string[3 * (BattleSimulation.DeployCooldownTicks / 60 + 2)];
        for (int left = 0; left < 3; left++)
            for (int t = 0; t < _deployLabels.Length / 3; t++)
                _deployLabels[left * (_deployLabels.Length / 3) + t] = left == 0 ? "No reserves" : t == 0 ? $"Deploy ×{left}   [D]" : $"Deploy ×{left}   {t} s";
        SkillButton = ControlButton("SkillButton", _skillLabels[0], skill);
        SkillButton.Shortcut = " ";
        DeployButton = ControlButton("DeployButton", _deployLabels[^1], deploy);
        DeployButton.Shortcut = "d";
    }

    internal SceneObject Root => _root;
    internal PushButton SkillButton { get; }
    internal PushButton DeployButton { get; }

    internal void Place(Vector2 safe)
    {
        const float top = 150, bottom = 170;
        // Leaves 12 units at each side, and 8 above and below the field, between the HUD lines and
        // the buttons. A 720 × 1280 safe area gives 696 × 944.
        Vector2 room = new(safe.X - 24, safe.Y - top - bottom - 16);
        // The smaller ratio keeps the field's proportions inside the room, and the floor of 0.1
        // keeps the scale positive when the window leaves no room at all.
        _fieldScale = Math.Max(0.1f, Math.Min(room.X / BattleSimulation.FieldWidth, room.Y / BattleSimulation.FieldHeight));
        var size = new Vector2(BattleSimulation.FieldWidth, BattleSimulation.FieldHeight) * _fieldScale;
        _field.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, bottom + 8 + room.Y / 2), size);
        // At 720 wide each button is 320 across with its centre 170 from the middle, which leaves
        // a gap of 20 between them.
        float width = Math.Min(320, (safe.X - 60) / 2);
        SkillButton.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0), new Vector2(-width / 2 - 10, bottom / 2), new Vector2(width, 120));
        DeployButton.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0), new Vector2(width / 2 + 10, bottom / 2), new Vector2(width, 120));
        // A fallen unit is positioned only when its look changes, so without this reset its sprite
        // would keep the size of the old scale.
        for (int i = 0; i < _shown.Length; i++) _shown[i] = 0;
        // The 100 is the row's own insets, 84 on the left and 16 on the right.
        _strength.Place(safe.X - 100);
        _clock.Place(safe.X - 100);
    }

    internal CharacterRow Strength => _strength;
    internal CharacterRow Clock => _clock;

    internal void Show(BattleSimulation battle, bool refreshHud, bool playerControls)
    {
        var units = battle.Units;
        int tick = battle.Tick;
        for (int i = 0; i < units.Length; i++) ShowUnit(units[i], i, tick);
        for (int s = 0; s < 2; s++) ShowHero(battle, (BattleSide)s, tick);
        ShowControls(battle, playerControls, refreshHud);
        // Every text that changes is shaped again on a HUD refresh only (twice a second), so the frames between allocate nothing.
        if (!refreshHud) return;
        _strength.Show(_line.AsSpan(0, BattleHud.Strength(battle, _line)));
        _clock.Show(_line.AsSpan(0, BattleHud.Clock(battle, _line)));
        // The outcome line changes with the phase only.
        if (battle.Phase != _statusPhase) { _status.Text = BattleHud.OutcomeText(battle); _statusPhase = battle.Phase; }
    }

    // 0 not yet placed, 1 hidden, 2 standing, 3 fallen.
    private void ShowUnit(BattleUnit unit, int i, int tick)
    {
        // A dead unit counts as fallen for 45 ticks from its last hit: hit at tick 100, it is
        // drawn up to tick 144 and hidden from 145.
        byte look = !unit.OnField ? (byte)1 : unit.IsAlive ? (byte)2 : tick - unit.LastHitTick < CorpseTicks ? (byte)3 : (byte)1;
        if (look != _shown[i])
        {
            _sprites[i].SceneObject.SetActive(look != 1);
            _images[i].Color = look == 3 ? Corpse : ColorRgba.White;
            // Fallen units are placed once, here, and drawn smaller; standing ones are placed
            // again below on every call because they move.
            if (look == 3 || _shown[i] == 0) Put(_sprites[i], unit.Position, unit.Profile.Radius * (look == 3 ? 1.6f : 2.2f));
            _shown[i] = look;
        }
        if (look == 2)
        {
            Put(_sprites[i], unit.Position, unit.Profile.Radius * 2.2f);
            // Only a hit on the very tick being drawn sparks, and only on a survivor, as a killed
            // unit already has the fallen look.
            if (unit.LastHitTick == tick) Spark(unit.Position, tick);
        }
    }

    private void ShowHero(BattleSimulation battle, BattleSide side, int tick)
    {
        // The side's number indexes the bars, the rings and LastSkill alike, so the sides must
        // stay 0 and 1.
        int s = (int)side;
        var hero = battle.HeroOf(side);
        bool standing = hero.IsFighting;
        if (_heroBars[s].SceneObject.ActiveSelf != standing) _heroBars[s].SceneObject.SetActive(standing);
        if (standing)
        {
            // Both raw values carry the same fixed-point scale, which cancels out; the cast comes
            // before the division so that the fraction survives.
            _heroBars[s].Value = (float)hero.Hp.GetRawValue / hero.Profile.MaxHp.GetRawValue;
            var p = Anchor(hero.Position);
            _heroBarAreas[s].PlaceAt(p, new Vector2(0, hero.Profile.Radius * 1.8f * _fieldScale), new Vector2(36 * _fieldScale + 12, 9));
        }
        // Handled apart from the bar, so a ring plays to its end even if the hero falls meanwhile.
        var cast = battle.LastSkill[s];
        int age = tick - cast.Tick;
        bool ringOn = age < RingTicks;
        if (_rings[s].SceneObject.ActiveSelf != ringOn) _rings[s].SceneObject.SetActive(ringOn);
        if (!ringOn) return;
        var skill = battle.SkillOf(side);
        // The ring grows from 60% towards full size while its alpha falls from 1 towards 0: at age
        // 20 of 40 it is at 80% and half transparent.
        float grow = 0.6f + 0.4f * age / RingTicks;
        var size = new Vector2((float)skill.RadiusX * 2, (float)skill.RadiusY * 2) * grow * _fieldScale;
        _rings[s].GetComponent<RectArea>()!.PlaceAt(Anchor(cast.Center), Vector2.Zero, size);
        var tint = skill.Affects == ScopesTaget.Team ? new ColorRgba(0.5f, 1f, 0.6f) : side == BattleSide.Red ? new ColorRgba(1f, 0.7f, 0.4f) : new ColorRgba(0.5f, 0.7f, 1f);
        _rings[s].Color = tint with { A = 1f - (float)age / RingTicks };
    }

    private void ShowControls(BattleSimulation battle, bool playerControls, bool refreshLabels)
    {
        // Readiness is applied on every call so the buttons respond at once, while their labels
        // wait for the HUD refresh and may trail slightly.
        bool fighting = battle.Phase == BattleState.Started && playerControls;
        bool skillReady = fighting && battle.SkillReady(BattleSide.Red);
        if (SkillButton.Interactable != skillReady) SkillButton.Interactable = skillReady;
        bool deployReady = fighting && battle.DeployReady(BattleSide.Red);
        if (DeployButton.Interactable != deployReady) DeployButton.Interactable = deployReady;

        if (!refreshLabels) return;
        // Adding 59 rounds up to whole seconds: 0 ticks gives the ready label, 1 to 60 give 1 s,
        // 61 gives 2 s. A hero who is not fighting gets the last entry.
        int skillLabel = battle.HeroOf(BattleSide.Red).IsFighting ? Math.Min(_skillLabels.Length - 1, (battle.SkillCooldownOf(BattleSide.Red) + 59) / 60) : _skillLabels.Length - 1;
        if (skillLabel != _skillLabelShown) { SkillButton.Label!.Text = _skillLabels[skillLabel]; _skillLabelShown = skillLabel; }
        int perLeft = _deployLabels.Length / 3;
        // Rounds up so that a partial squad still counts: with squads of 10, a reserve of 11 makes
        // 2. The cap of 2 matches the last label block, and the zero check avoids dividing by
        // zero.
        int squads = battle.SquadSize == 0 ? 0 : Math.Min(2, (battle.ReserveOf(BattleSide.Red) + battle.SquadSize - 1) / battle.SquadSize);
        int deployLabel = squads * perLeft + Math.Min(perLeft - 1, (battle.DeployCooldownOf(BattleSide.Red) + 59) / 60);
        if (deployLabel != _deployLabelShown) { DeployButton.Label!.Text = _deployLabels[deployLabel]; _deployLabelShown = deployLabel; }
    }

    private void Spark(Vector2F at, int tick)
    {
        var spark = _sparks[_nextSpark];
        _sparkTick[_nextSpark] = tick;
        _nextSpark = (_nextSpark + 1) % _sparks.Length;
        if (!spark.SceneObject.ActiveSelf) spark.SceneObject.SetActive(true);
        spark.GetComponent<RectArea>()!.PlaceAt(Anchor(at), Vector2.Zero, new Vector2(22, 22) * _fieldScale);
        // Expired sparks are switched off while a new one is lit; the slot just taken has age 0
        // and so stays on.
        for (int k = 0; k < _sparks.Length; k++)
            if (tick - _sparkTick[k] > SparkTicks && _sparks[k].SceneObject.ActiveSelf) _sparks[k].SceneObject.SetActive(false);
    }

    private void Put(RectArea sprite, Vector2F position, float size) =>
        sprite.PlaceAt(Anchor(position), Vector2.Zero, new Vector2(size, size) * _fieldScale);

    /// <summary>
    /// Turns a field position into a 0 to 1 share of the field area, so it needs no scale. Clamping
    /// holds anything outside the field at its edge.
    /// </summary>
    private static Vector2 Anchor(Vector2F p) => Vector2.Clamp(
        new Vector2((float)p.x / BattleSimulation.FieldWidth, (float)p.y / BattleSimulation.FieldHeight), Vector2.Zero, Vector2.One);

    /// <summary>
    /// Made hidden and with a placeholder size; ShowHero and Spark give it a real place when they
    /// switch it on.
    /// </summary>
    private ImageBox Effect(string name, string texture)
    {
        var image = UiBuilder.Panel(_field.SceneObject, name, ColorRgba.White, Vector2.Zero, Vector2.Zero, Vector2.One);
        image.TextureName = texture;
        image.CatchesPointer = false;
        image.SceneObject.SetActive(false);
        return image;
    }

    private PushButton ControlButton(string name, string text, Action click) =>
        ArtNames.PlateButton(_root, name, text, new Vector2(0.5f, 0), 30, click);

    private TextLabel Line(string name, float fontSize, float top)
    {
        var obj = new SceneObject(name, _root);
        var area = obj.AddComponent<RectArea>();
        area.AnchorLowerLeft = new Vector2(0, 1);
        area.AnchorUpperRight = new Vector2(1, 1);
        // The left inset of 84 clears the crest, which ends 72 from the safe area's edge. The line
        // hangs from the top edge and is 1.5 font sizes high.
        area.LowerLeftOffset = new Vector2(84, -top - fontSize * 1.5f);
        area.UpperRightOffset = new Vector2(-16, -top);
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = ArtColors.Ink;
        label.HorizontalAlign = HorizontalAlign.Center;
        label.Fit = TextFit.Shrink;
        label.Wraps = false;
        return label;
    }
}

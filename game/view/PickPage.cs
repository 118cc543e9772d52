/*
 * Turns each entry of HeroSkill.All into a button and hands the chosen entry's index to the picked
 * callback. The constructor creates everything with placeholder sizes, so Place must run before
 * the page is shown and again whenever the safe area changes. Names and skill lines come from
 * HeroTexts by the same index, so those arrays need an entry for every hero.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;
using FixedMath;
using Game.Battle;

namespace Game.View;

/// <summary>Before a battle: the player picks the hero who leads the army, one large button per hero (keys 1, 2, 3).</summary>
internal sealed class PickPage
{
    private static readonly ColorRgba Ink = new(0.93f, 0.93f, 0.9f);
    private readonly SceneObject _root;
    private readonly RectArea _title;
    private readonly PushButton[] _heroes;

    internal PickPage(SceneObject safe, Action<int> picked)
    {
        _root = new SceneObject("Pick", safe);
        _root.AddComponent<RectArea>().Stretch();
        _title = UiBuilder.Label(_root, "Title", "Choose your hero", 48, Ink, new Vector2(0.5f, 1), Vector2.Zero, Vector2.One, HorizontalAlign.Center).GetComponent<RectArea>()!;
        _title.GetComponent<TextLabel>()!.Fit = TextFit.Shrink;
        _heroes = new PushButton[HeroSkill.All.Length];
        for (int i = 0; i < _heroes.Length; i++)
        {
            // A for loop's variable is shared by its closures; without this copy every button
            // would report the final value of i.
            int hero = i;
            var button = UiBuilder.Button(_root, "Hero" + (i + 1), $"{i + 1}   {HeroTexts.Names[i]}", ArtColors.Team(BattleSide.Red, i), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, 40);
            // Keeps the name clear of its neighbours: the face ends 100 from the left, and the
            // skill line reaches 54 above the bottom.
            button.Label!.GetComponent<RectArea>()!.Stretch(110, 60, 24, 12);
            button.Label.Fit = TextFit.Shrink;
            var line = UiBuilder.Label(button.SceneObject, "Skill", HeroTexts.Skills[i], 24, Ink, new Vector2(0.5f, 0), Vector2.Zero, Vector2.One, HorizontalAlign.Center);
            line.Fit = TextFit.Shrink;
            line.Wraps = false;
            var face = UiBuilder.Panel(button.SceneObject, "Face", ColorRgba.White, new Vector2(0, 0.5f), new Vector2(62, 10), new Vector2(76, 76));
            // Lower-casing is culture-invariant so that the file name comes out the same under
            // every system language.
            face.TextureName = $"red_hero_{HeroSkill.All[i].Hero.Career.ToString().ToLowerInvariant()}.png";
            face.CatchesPointer = false;
            button.Shortcut = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            button.AddClickListener(() => picked(hero));
            ArtNames.Plate(button);
            _heroes[i] = button;
        }
    }

    internal SceneObject Root => _root;

    internal PushButton HeroButton(int hero) => _heroes[hero];

    internal void Place(Vector2 safe)
    {
        float width = Math.Min(640, safe.X - 40);
        _title.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(width, 80));
        float height = 150, gap = 36, total = _heroes.Length * height + (_heroes.Length - 1) * gap;
        for (int i = 0; i < _heroes.Length; i++)
        {
            var area = _heroes[i].GetComponent<RectArea>()!;
            // Stacks the buttons downwards around a point 40 below the middle. Three heroes make a
            // block 522 high, with centres at 146, -40 and -226.
            area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, total / 2 - height / 2 - i * (height + gap) - 40), new Vector2(width, height));
            // Looked up by the name given in the constructor; renaming one without the other
            // breaks this call.
            _heroes[i].SceneObject.FindChild("Skill")!.GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(width - 40, 40));
        }
    }
}

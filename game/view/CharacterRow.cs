using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;

namespace Game.View;

/// <summary>
/// A HUD line whose figures change twice a second, drawn as a row of one-character labels in
/// even cells. Each label only ever shows one of a fixed set of one-character strings, which the
/// engine shapes once and then finds in its text cache, so writing new figures allocates nothing:
/// a whole new line would be a new text to shape (tens of kilobytes) on every refresh.
/// </summary>
internal sealed class CharacterRow
{
    // A cell is this share of the font size wide: room for a digit, a capital or an "m" of the game's font.
    private const float CellEms = 0.66f;

    // One string per character the lines use, made once for every row.
    private static readonly string[] Characters = MakeCharacters();

    private readonly TextLabel[] _cells;
    private readonly char[] _shown;
    private readonly float _fontSize;
    private int _length;

    internal CharacterRow(SceneObject parent, string name, int capacity, float fontSize, float top)
    {
        _fontSize = fontSize;
        Root = new SceneObject(name, parent);
        var area = Root.AddComponent<RectArea>();
        area.AnchorLowerLeft = new Vector2(0, 1);
        area.AnchorUpperRight = new Vector2(1, 1);
        area.LowerLeftOffset = new Vector2(84, -top - fontSize * 1.5f);
        area.UpperRightOffset = new Vector2(-16, -top);
        _cells = new TextLabel[capacity];
        _shown = new char[capacity];
        for (int i = 0; i < capacity; i++)
        {
            var cell = new SceneObject("Cell" + i, Root);
            cell.AddComponent<RectArea>();
            var label = cell.AddComponent<TextLabel>();
            label.Color = ArtColors.Ink;
            label.HorizontalAlign = HorizontalAlign.Center;
            label.Wraps = false;
            label.Fit = TextFit.Clip;
            _cells[i] = label;
        }
    }

    internal SceneObject Root { get; }

    /// <summary>What the row shows, as one string (for tests and tools; it allocates).</summary>
    internal string Text => new(_shown, 0, _length);

    /// <summary>Sizes the cells to the row's width: the font shrinks where the whole row would not fit.</summary>
    internal void Place(float rowWidth)
    {
        float cell = Math.Min(_fontSize * CellEms, rowWidth / _cells.Length);
        float height = _fontSize * 1.5f;
        for (int i = 0; i < _cells.Length; i++)
        {
            _cells[i].FontSize = cell / CellEms;
            _cells[i].GetComponent<RectArea>()!.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2((i - (_cells.Length - 1) / 2f) * cell, 0), new Vector2(cell, height));
        }
    }

    /// <summary>Shows <paramref name="line"/> centred in the row; characters past the row's capacity, or outside the set, show as blanks.</summary>
    internal void Show(ReadOnlySpan<char> line)
    {
        int length = Math.Min(line.Length, _cells.Length);
        int start = (_cells.Length - length) / 2;
        for (int i = 0; i < _cells.Length; i++)
        {
            int j = i - start;
            string text = j >= 0 && j < length ? Of(line[j]) : "";
            if (!ReferenceEquals(_cells[i].Text, text)) _cells[i].Text = text;
        }
        line[..length].CopyTo(_shown);
        _length = length;
    }

    private static string Of(char c) => c < Characters.Length ? Characters[c] : Characters[' '];

    private static string[] MakeCharacters()
    {
        var all = new string[256];
        // A blank needs no picture: an empty label draws nothing.
        for (int c = 0; c < all.Length; c++) all[c] = c <= ' ' ? "" : ((char)c).ToString();
        return all;
    }
}

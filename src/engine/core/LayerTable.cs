namespace Engine;

/// <summary>
/// The project's named layers. Layer numbers run from 0 to <see cref="Count"/> − 1; an unknown name
/// gives <see cref="NoLayer"/>.
/// </summary>
public static class LayerTable
{
    public const int Count = 32;
    public const int NoLayer = -1;
    public const int Default = 0;
    public const int UI = 5;
    public const int UIHide = 8;

    private static readonly (string Name, int Number)[] Named =
    {
        ("Default", Default),
        ("UI", UI),
        ("UI_Hide", UIHide),
    };

    /// <summary>The number of a named layer (ordinal, case-sensitive), or <see cref="NoLayer"/>.</summary>
    public static int Lookup(string? name)
    {
        if (name is null) return NoLayer;
        foreach (var (n, number) in Named)
            if (string.Equals(n, name, StringComparison.Ordinal)) return number;
        return NoLayer;
    }

    /// <summary>The name of a layer number, or null when the number has no name.</summary>
    public static string? NameOf(int layer)
    {
        foreach (var (n, number) in Named)
            if (number == layer) return n;
        return null;
    }
}

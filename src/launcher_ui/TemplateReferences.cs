using Engine;

namespace Launcher;

/// <summary>
/// The check a launcher component makes when it is created: its object template must set every
/// reference the component uses, so a template that forgot one fails at once, naming all it forgot,
/// rather than at the first frame or click that reaches the hole.
/// </summary>
internal static class TemplateReferences
{
    public static void Require(Component owner, params ReadOnlySpan<(object? Value, string Name)> references)
    {
        List<string>? missing = null;
        foreach (var (value, name) in references)
        {
            if (value is null) (missing ??= []).Add(name);
        }

        if (missing is not null)
            throw new InvalidOperationException($"{owner}: the template leaves {string.Join(", ", missing)} unset.");
    }
}

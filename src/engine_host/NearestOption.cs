namespace Engine.Hosting;

/// <summary>
/// The known option a mistyped one was most likely meant to be, so a refusal can say "did you mean".
/// Only a near miss is offered (a letter or two wrong, missing, extra or swapped, or a name cut
/// short): a far guess would send the player the wrong way.
/// </summary>
public static class NearestOption
{
    public static string? Find(string given, IEnumerable<string> known)
    {
        ArgumentNullException.ThrowIfNull(given);
        ArgumentNullException.ThrowIfNull(known);
        string word = given.Split('=', ':')[0].TrimStart('-');
        if (word.Length == 0) return null;
        int allowed = Math.Max(1, word.Length / 4);
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var name in known)
        {
            string bare = name.TrimStart('-');
            int distance = bare.StartsWith(word, StringComparison.Ordinal) && word.Length >= 3 ? 0 : Distance(word, bare);
            if (distance < bestDistance) (best, bestDistance) = (name, distance);
        }
        return bestDistance <= allowed ? best : null;
    }

    // Edits between two words, a swap of neighbours counting as one (the commonest typing slip).
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}

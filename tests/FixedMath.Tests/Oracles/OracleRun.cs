using CsCheck;

namespace FixedMath.Tests.Oracles;

/// <summary>
/// Runs a check over a fixed number of generated cases from a seed derived from the check's
/// name, so every run sees the same cases and a failure names the case that broke.
/// </summary>
internal static class OracleRun
{
    public static void ForAll<T>(Gen<T> gen, int count, string name, Action<T> check)
    {
        string seed = new PCG(17, StableHash(name)).ToString();
        gen.Array[count].Sample(
            cases =>
            {
                foreach (T item in cases)
                {
                    try
                    {
                        check(item);
                    }
                    catch (Exception e)
                    {
                        throw new Xunit.Sdk.XunitException($"{name} fails for {item}: {e.Message}");
                    }
                }
            },
            seed: seed,
            iter: 1,
            threads: 1,
            print: _ => $"{count} generated cases");
    }

    // FNV-1a: string.GetHashCode differs between processes.
    private static ulong StableHash(string text)
    {
        ulong hash = 14695981039346656037UL;
        foreach (char c in text)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return hash;
    }
}

namespace FixedMath.Golden;

/// <summary>
/// One function under test: how to draw an input from the generator and how to evaluate it.
/// The golden file stores the drawn inputs, so the generator only matters when the file is written.
/// </summary>
public sealed record GoldenCase(
    string Name,
    int Count,
    Action<SplitMix64, Tokens> DrawInput,
    Action<TokenReader, Tokens> Evaluate)
{
    /// <summary>
    /// Functions whose result rests on the platform's double-precision math library; their last bit
    /// may legitimately differ between platforms, which the cross-architecture check reports apart.
    /// </summary>
    public bool UsesPlatformLibm { get; init; }

    /// <summary>Evaluates one stored input; a thrown exception is itself the result (see <see cref="ThrownResult"/>).</summary>
    public string Run(string input)
    {
        var output = new Tokens();
        try
        {
            Evaluate(new TokenReader(input), output);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e)
        {
            return ThrownResult.Describe(e);
        }
        return output.ToString();
    }
}

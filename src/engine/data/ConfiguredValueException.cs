namespace Engine;

/// <summary>A value a scene or template file put in a configured field that the component refuses.</summary>
public sealed class ConfiguredValueException : Exception
{
    /// <param name="field">The field's name as the file writes it.</param>
    /// <param name="problem">What is wrong with the value, e.g. "an anchor is from 0 to 1, this one is [2, -1]".</param>
    public ConfiguredValueException(string field, string problem)
        : base($"field \"{field}\": {problem}")
    {
        Field = field;
        Problem = problem;
    }

    public string Field { get; }
    public string Problem { get; }
}

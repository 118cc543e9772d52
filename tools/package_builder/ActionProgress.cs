namespace PackageBuilderTool;

/// <summary>Reports on the working thread itself, so a progress bar follows the work with no context to post to.</summary>
internal sealed class ActionProgress<T>(Action<T> report) : IProgress<T>
{
    public void Report(T value) => report(value);
}

using System.Diagnostics;
using Xunit;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// <see cref="Assert.Equal{T}(T, T)"/> that also keeps the caller's diagnostic (a process transcript, an operation's
/// error, the list of faults): xunit's Equal takes no message, and Assert.True(a == b, message) hides both values.
/// </summary>
public static class Expect
{
    [StackTraceHidden]
    public static void Equal<T>(T expected, T actual, string? context) => Equal(expected, actual, () => context);

    /// <summary>The context is built only when the values differ, since transcripts and fault lists cost to join.</summary>
    [StackTraceHidden]
    public static void Equal<T>(T expected, T actual, Func<string?> context)
    {
        try
        {
            Assert.Equal(expected, actual);
        }
        catch (XunitException e)
        {
            throw new XunitException(e.Message + Environment.NewLine + context());
        }
    }
}

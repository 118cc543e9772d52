using FixedMath.Golden;

namespace FixedMath.Golden.Tests;

public class ThrownResultTests
{
    public static TheoryData<Exception, string> Cases => new()
    {
        // The library's own texts are kept: they tell "Negative value" from "Overflow".
        { new ArithmeticException("Negative value"), "!ArithmeticException:Negative%20value" },
        { new ArithmeticException("Overflow"), "!ArithmeticException:Overflow" },
        { new ArgumentOutOfRangeException("x", "Negative value passed to Sqrt"), "!ArgumentOutOfRangeException(x):Negative%20value%20passed%20to%20Sqrt" },
        // Runtime texts are left out, so rewording them in a runtime update changes nothing.
        { new ArgumentOutOfRangeException("digits"), "!ArgumentOutOfRangeException(digits)" },
        { new DivideByZeroException(), "!DivideByZeroException" },
        { new OverflowException("Value was either too large or too small for an Int64."), "!OverflowException" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Thrown_results_keep_type_parameter_and_own_text_only(Exception thrown, string expected)
    {
        Assert.Equal(expected, ThrownResult.Describe(thrown));
    }
}

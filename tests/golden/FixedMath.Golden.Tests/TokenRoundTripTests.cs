/*
 * Writes fields with Tokens, reads them back with TokenReader in the same order, and checks that
 * malformed input raises InvalidDataException.
 */
using FixedMath.Golden;

namespace FixedMath.Golden.Tests;

public class TokenRoundTripTests
{
    [Fact]
    public void Fields_survive_the_text_round_trip_bit_for_bit()
    {
        var nanWithPayload = BitConverter.UInt32BitsToSingle(0x7FC0_1234);
        var text = new Tokens().L(long.MinValue).I(-5).B(true).F(-0f).F(nanWithPayload).D(double.Epsilon)
            .M(-0.0000152587890625m).S("(1.5, -2,0.25)\t%").ToString();
        var r = new TokenReader(text);

        Assert.Equal(long.MinValue, r.L());
        Assert.Equal(-5, r.I());
        Assert.True(r.B());
        // Compared as bits because -0f equals 0f, so a plain comparison would miss a lost sign;
        // the same goes for the NaN payload on the next read.
        Assert.Equal(0x8000_0000u, BitConverter.SingleToUInt32Bits(r.F()));
        Assert.Equal(0x7FC0_1234u, BitConverter.SingleToUInt32Bits(r.F()));
        Assert.Equal(double.Epsilon, r.D());
        Assert.Equal(-0.0000152587890625m, r.M());
        Assert.DoesNotContain('\t', text);
        Assert.Throws<InvalidDataException>(() => r.L()); // the escaped text is not a number field
    }

    [Fact]
    public void A_short_line_is_a_format_fault_not_a_result()
    {
        var goldenCase = GoldenCatalog.All.First(c => c.Name == "Fix32.Add");
        // Fix32.Add takes two inputs, so one field runs out during reading.
        Assert.Throws<InvalidDataException>(() => goldenCase.Run("1"));
        Assert.Throws<InvalidDataException>(() => GoldenLine.Parse("only-a-name", 3));
    }
}

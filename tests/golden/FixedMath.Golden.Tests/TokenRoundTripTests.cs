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
        Assert.Equal(0x8000_0000u, BitConverter.SingleToUInt32Bits(r.F()));
        Assert.Equal(0x7FC0_1234u, BitConverter.SingleToUInt32Bits(r.F()));
        Assert.Equal(double.Epsilon, r.D());
        Assert.Equal(-0.0000152587890625m, r.M());
        Assert.DoesNotContain('\t', text);
        Assert.Throws<InvalidDataException>(() => r.L()); // the escaped text is not a number field
    }

    [Fact]
    public void Results_record_every_NaN_alike_because_its_sign_is_the_processors_choice()
    {
        var x64DefaultNaN = BitConverter.UInt32BitsToSingle(0xFFC0_0000);
        var arm64DefaultNaN = BitConverter.UInt32BitsToSingle(0x7FC0_0000);
        Assert.Equal(Tokens.ForOutput().F(x64DefaultNaN).D(double.NaN).ToString(), Tokens.ForOutput().F(arm64DefaultNaN).D(-double.NaN).ToString());
        Assert.Equal("fNaN dNaN", Tokens.ForOutput().F(x64DefaultNaN).D(double.NaN).ToString());
        Assert.NotEqual(new Tokens().F(x64DefaultNaN).ToString(), new Tokens().F(arm64DefaultNaN).ToString());
    }

    [Fact]
    public void A_short_line_is_a_format_fault_not_a_result()
    {
        var goldenCase = GoldenCatalog.All.First(c => c.Name == "Fix32.Add");
        Assert.Throws<InvalidDataException>(() => goldenCase.Run("1"));
        Assert.Throws<InvalidDataException>(() => GoldenLine.Parse("only-a-name", 3));
    }
}

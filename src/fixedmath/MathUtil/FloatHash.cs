namespace BattleLogic.MathUtil;

/// <summary>The float hash the vector and rectangle hashes are built from, fixed so it never depends on the runtime.</summary>
internal static class FloatHash
{
    private const int NaNHash = 0x7F800000;

    public static int Of(float value)
    {
        if (value == 0f)
        {
            return 0;
        }

        return float.IsNaN(value) ? NaNHash : BitConverter.SingleToInt32Bits(value);
    }
}

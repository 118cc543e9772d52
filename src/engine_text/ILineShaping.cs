namespace Engine.Text;

/// <summary>
/// What line breaking asks of the shaping: the widths of a paragraph as it will be drawn (joined
/// and kerned forms included), and each line it settles on, in reading order.
/// </summary>
internal interface ILineShaping
{
    /// <summary>
    /// The advance of each UTF-16 unit of <paramref name="paragraph"/> shaped whole: a cluster's
    /// advance counts on its first unit, the others get 0.
    /// </summary>
    float[] Measure(string paragraph, bool rightToLeft);

    /// <summary>A line of <paramref name="length"/> units of <paramref name="source"/> from <paramref name="start"/>.</summary>
    void AddLine(string source, int start, int length, bool rightToLeft);
}

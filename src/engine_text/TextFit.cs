namespace Engine.Text;

/// <summary>What a block of text does when it does not fit its box.</summary>
public enum TextFit
{
    /// <summary>Cut at the box: whole lines while they fit (the first always), each line cut at the box's width.</summary>
    Clip = 0,

    /// <summary>As <see cref="Clip"/>, and the last line shown ends in "…" when text was left out.</summary>
    Ellipsis = 1,

    /// <summary>A smaller size, down to the minimum, until the whole text fits; if even that does not, clipped.</summary>
    Shrink = 2,

    /// <summary>No box: the block is as large as its text, up to the largest image the painter holds.</summary>
    Overflow = 3,
}

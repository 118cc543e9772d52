namespace Engine.Text;

/// <summary>A stretch of a line, in logical offsets, that is read in one direction.</summary>
public readonly record struct DirectionalRun(int Start, int Length, bool RightToLeft);

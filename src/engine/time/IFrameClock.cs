namespace Engine;

/// <summary>Says how much real time a new frame covers. Hosts choose: fixed steps for tests, the wall clock for the window.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous frame (called once per frame, at its start).</summary>
    double NextFrameDelta();
}

namespace ManagerConfusion;

/// <summary>Implemented by the downloaded game's types that can be reset; the launcher never calls it.</summary>
public interface IInstance
{
    void InstReset();
}

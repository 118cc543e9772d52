using FixedMath;

// The battle decides the outcome and must replay a seed to the same state hash on every device, so
// the determinism analyzer checks everything in it (docs/determinism.md).
[assembly: SimulationCode("Game.Battle")]

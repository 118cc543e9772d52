using Engine;
using Engine.Hosting;
using StuckGame;

// After "--": the hook that never returns (Tick, LateTick or none) and the data folder for the log.
return GameHost.Run(args, (engine, host) =>
{
    new SceneObject("Stuck").AddComponent<Spinner>().StuckIn = host.Rest[0];
}, new EngineOptions { AppName = "stuck-game", DataDirectory = args[^1], FrameWatchdog = Spinner.Watchdog });

using Engine;
using Engine.Hosting;
using StillScene;

// After "--": optionally a scene of CoveredScene's (CoveredScene.Modes), then the data folder for the log.
return GameHost.Run(args, (engine, host) =>
    {
        if (host.Rest.Count > 1) CoveredScene.Build(engine, host.Rest[0]);
        else Scene.Build(engine);
    },
    new EngineOptions { AppName = "still-scene", DataDirectory = args[^1] }, title: "still scene", background: Scene.Background);

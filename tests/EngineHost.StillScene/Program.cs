using Engine;
using Engine.Hosting;
using StillScene;

// After "--": the data folder for the log.
return GameHost.Run(args, (engine, _) => Scene.Build(engine),
    new EngineOptions { AppName = "still-scene", DataDirectory = args[^1] }, title: "still scene", background: Scene.Background);

/*
 * Hands SampleScene.Build to GameHost and returns the host's result as exit code.
 */
using Engine;
using Engine.Hosting;
using EngineSample;

return GameHost.Run(args, (engine, _) => SampleScene.Build(engine),
    new EngineOptions { AppName = "engine-sample", LogToFile = false },
    title: "Engine sample", background: SampleScene.Background);

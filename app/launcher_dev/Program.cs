using LauncherApp;
using LauncherDev;

return LauncherProgram.Run(args, new DeveloperSide
{
    StartEmbeddedHost = EmbeddedDefault.Start,
    EditorBuild = SampleHost.DeveloperBuild.InPlace,
});

/*
 * Runs the launcher with a sample host and in-place package builds supplied.
 */
using LauncherApp;
using LauncherDev;

return LauncherProgram.Run(args, new DeveloperSide
{
    StartEmbeddedHostAsync = EmbeddedDefault.StartAsync,
    EditorBuild = SampleHost.DeveloperBuild.InPlace,
});

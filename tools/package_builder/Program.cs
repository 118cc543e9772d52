/*
 * Hands the command line to the build, keygen or sync subcommand and returns its exit code to the
 * shell.
 */
using System.CommandLine;
using PackageBuilderTool;

var root = new RootCommand("Builds, signs and publishes resource packages; makes signing keys; syncs a package cache from a server.");
root.Subcommands.Add(BuildCommand.Create());
root.Subcommands.Add(KeygenCommand.Create());
root.Subcommands.Add(SyncCommand.Create());
return await root.Parse(args).InvokeAsync();

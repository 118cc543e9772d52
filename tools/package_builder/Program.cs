/*
 * Entry point of the tool: gathers the subcommands under one root command, parses the arguments
 * and runs the chosen action, whose integer result becomes the exit code.
 */
using System.CommandLine;
using PackageBuilderTool;

var root = new RootCommand("Builds, signs and publishes resource packages and the built-in package an application ships; makes signing keys, the root of trust and timestamps; syncs a package cache from a server.");
root.Subcommands.Add(BuildCommand.Create());
root.Subcommands.Add(BuiltInCommand.Create());
root.Subcommands.Add(KeygenCommand.Create());
root.Subcommands.Add(SyncCommand.Create());
root.Subcommands.Add(RootCommands.Create());
root.Subcommands.Add(TimestampCommand.Create());
return await root.Parse(args).InvokeAsync();

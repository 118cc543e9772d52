// Runs the launcher on this thread; its result becomes the process's exit code.
return LauncherApp.LauncherProgram.Run(args);

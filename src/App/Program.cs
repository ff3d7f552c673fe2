using Calendra.App;
using Calendra.Engine;

// Before anything prints: a closed or full output must never stop the game or a save.
Calendra.Desktop.StartupClock.Mark("main");
FailSafeWriter.GuardConsole();

if (!Options.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"CalendraSalon: {error}");
    Console.Error.WriteLine(Options.Usage);
    return 64;
}
if (options.ShowHelp)
{
    Console.Write(Options.Help());
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine(BuildInfo.Line);
    return 0;
}

// A window run compiles the game's code on other cores from here on, while the level files
// are read, the save opened and the window made.
if (!options.Headless)
    _ = CodeWarmup.Start();

// From here every warning and error also goes to the run's log file, with its time.
ErrorLog.Install(GameProgram.SaveFolderName);
return GameProgram.Run(options);

using Calendra.App;
using Calendra.Engine;

// Before anything prints: a closed or full output must never stop the game or a save.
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

// From here every warning and error also goes to the run's log file, with its time.
ErrorLog.Install(GameProgram.SaveFolderName);
return GameProgram.Run(options);

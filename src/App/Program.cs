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
    Console.WriteLine(Options.Usage);
    return 0;
}

return GameProgram.Run(options);

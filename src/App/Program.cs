using Calendra.App;
using Calendra.Engine;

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

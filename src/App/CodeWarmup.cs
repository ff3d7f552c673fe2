using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Calendra.App;

/// <summary>
/// Compiles the game's own code on a background core while the window opens, so neither the
/// first frame nor the first purchase of a room stops to compile what it runs for the first time.
/// </summary>
public static class CodeWarmup
{
    // In the order the start needs them: the level files and the save, the scene, the drawing.
    private static readonly string[] _assemblies =
        ["Calendra.Content", "Calendra.Engine", "Calendra.Game", "Calendra.Desktop", "CalendraSalon", "Jitter2"];

    public static Task Start()
    {
        var code = Task.Factory.StartNew(PrepareAll, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var save = Task.Run(WarmSaveLibrary);
        return Task.WhenAll(code, save);
    }

    /// <summary>
    /// The save's database library, its native part loaded and a connection's code compiled on
    /// a database in memory, while the main thread reads the level files: the real save then
    /// opens without that first cost.
    /// </summary>
    private static void WarmSaveLibrary()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version";
            command.ExecuteScalar();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or InvalidOperationException or TypeInitializationException)
        {
            // The real open says what is wrong, in its own words.
        }
    }

    /// <summary>How many methods were compiled ahead; generic ones without concrete types are left to run time.</summary>
    public static int PrepareAll()
    {
        int prepared = 0;
        foreach (var name in _assemblies)
            prepared += PrepareAssembly(name);
        return prepared;
    }

    private static int PrepareAssembly(string name)
    {
        Assembly assembly;
        try
        {
            assembly = Assembly.Load(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return 0;
        }
        int prepared = 0;
        foreach (var type in Types(assembly))
        {
            if (type.ContainsGenericParameters)
                continue;
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all))
                prepared += Prepare(method);
            foreach (var constructor in type.GetConstructors(all))
                prepared += Prepare(constructor);
        }
        return prepared;
    }

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    private static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
            return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            return 0;
        }
    }
}

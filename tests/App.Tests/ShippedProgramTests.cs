namespace Calendra.App.Tests;

public class ShippedProgramTests
{
    /// <summary>The recording doubles and scripted input are for tests; a player's build must not carry them.</summary>
    [Fact]
    public void TheProgram_DependsOnNoTestDoubles()
    {
        string deps = File.ReadAllText(Path.ChangeExtension(AppProcess.AppDll, ".deps.json"));
        Assert.Contains("Calendra.Engine", deps);
        Assert.DoesNotContain("Calendra.Testing", deps);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Calendra.Testing.dll")));
    }
}

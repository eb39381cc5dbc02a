namespace Mellowpop.CampaignServer.Tests;

/// <summary>Runs only when tests/interop has its npm packages (".ci/run" installs them).</summary>
public sealed class InteropFactAttribute : FactAttribute
{
    public InteropFactAttribute()
    {
        if (InteropTests.Folder is null) Skip = "tests/interop not found next to the solution";
        else if (!Directory.Exists(Path.Combine(InteropTests.Folder, "node_modules", "ddp")))
            Skip = "npm packages of tests/interop are not installed: run `npm install` in tests/interop";
    }
}

namespace Mellowpop.Tests.Smoke;

/// <summary>A test that opens the real window. Skipped only when MELLOWPOP_SKIP_WINDOW=1 is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string SkipVariable = "MELLOWPOP_SKIP_WINDOW";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(SkipVariable) == "1") Skip = $"{SkipVariable}=1 is set.";
    }
}

namespace SetPiece.Tests.Shared;

/// <summary>
/// A test too slow for every run: it runs where <c>SETPIECE_FULL_CHECKS=1</c> is set (CI sets it) and is reported
/// as skipped elsewhere, beside a faster test of the same thing that always runs.
/// </summary>
public sealed class FullCheckFactAttribute : FactAttribute
{
    public const string Variable = "SETPIECE_FULL_CHECKS";

    public FullCheckFactAttribute()
    {
        if (!Enabled) Skip = $"a full check: set {Variable}=1 to run it";
    }

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";
}

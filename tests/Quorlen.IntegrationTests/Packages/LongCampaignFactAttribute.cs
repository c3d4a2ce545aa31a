namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// A campaign too long for every test run: it runs only when QUORLEN_LONG_CAMPAIGNS=1 is set
/// (README: "Reliability campaigns"); otherwise it is skipped with that reason.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LongCampaignFactAttribute : FactAttribute
{
    public const string Variable = "QUORLEN_LONG_CAMPAIGNS";

    public LongCampaignFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
        {
            Skip = "a long campaign: set " + Variable + "=1 to run it";
        }
    }
}

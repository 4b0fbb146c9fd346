namespace Lantern.Ads;

/// <summary>What the network reports after a successful start.</summary>
public sealed record AdConfiguration(string CountryCode, bool IsTestMode)
{
    public override string ToString() => $"country {CountryCode}, test mode {IsTestMode}";
}

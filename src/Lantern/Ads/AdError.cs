/*
 * Carries a failure as data: AdNetwork pairs one of these codes with a description and passes it
 * to a queued failure notification instead of throwing.
 */
namespace Lantern.Ads;

/// <summary>Why a start, load or show failed.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitialized = 508;
    public const int NoFill = 509;
    public const int InvalidAdUnit = 510;
    public const int NotReady = 511;
    public const int AnotherAdShowing = 512;
    public const int DisplayFailed = 513;
    public const int InvalidAppKey = 520;
    public const int InitFailed = 521;

    public override string ToString() => $"{Code}: {Description}";
}

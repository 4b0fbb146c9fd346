namespace Lantern.Ads;

/// <summary>The reward a rewarded advertisement grants once it was watched to the end.</summary>
public sealed record AdReward(string Name, int Amount);

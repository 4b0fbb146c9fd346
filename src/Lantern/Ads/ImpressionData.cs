namespace Lantern.Ads;

/// <summary>One paid impression, reported when an advertisement is displayed.</summary>
public sealed record ImpressionData(string AdUnitId, string AdFormat, string NetworkName, double Revenue);

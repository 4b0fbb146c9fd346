namespace Lantern.Ads;

/// <summary>What the network tells about one advertisement in its notifications.</summary>
public sealed record AdInfo(string AdUnitId, string AdFormat, string NetworkName, string CreativeId, double Revenue)
{
    public override string ToString() => $"{AdFormat} '{AdUnitId}' from {NetworkName} (creative {CreativeId})";
}

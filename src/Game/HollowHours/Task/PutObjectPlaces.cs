namespace HollowHours;

/// <summary>Put things in their place: the tagged props carried into the zone count.</summary>
public sealed class PutObjectPlaces : ObjectZoneTask
{
    protected override string LogPrefix => "PutObjectPlaces: ";
}

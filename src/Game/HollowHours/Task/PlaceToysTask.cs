namespace HollowHours;

/// <summary>Put the toys away: the toys carried into the toy box's zone count.</summary>
public sealed class PlaceToysTask : ObjectZoneTask
{
    protected override string LogPrefix => "PlaceToysTask: ";
}

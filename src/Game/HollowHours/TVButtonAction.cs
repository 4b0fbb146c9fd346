namespace HollowHours;

/// <summary>What one button of the television does.</summary>
public enum TVButtonAction
{
    PlayRandom = 0,
    PlayNext = 1,
    PlayPrevious = 2,
    PlayAtIndex = 3,
    TogglePlayPause = 4,
    Stop = 5,
}

using Lantern;

namespace Vantor;

/// <summary>Names the footstep set of the collider on this object outright.</summary>
public class FootstepOverride : Behaviour
{
    private string footstepOverrideName = "Default";

    /// <summary>Name of the footstep set to use on this object.</summary>
    public string FootstepOverrideName { get => footstepOverrideName; set => footstepOverrideName = value; }
}

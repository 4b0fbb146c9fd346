using Lantern;

namespace HollowHours.Content;

/// <summary>Writes the night the player reached into a label each time the death screen shows.</summary>
public sealed class NightReachedLabel : Behaviour
{
    public Text? label;

    protected override void OnEnable()
    {
        if (label == null) return;
        var night = NightSystem.Instance;
        int reached = night != null ? night.CurrentNight : Settings.GetInt("CurrentNight", 1);
        label.Text = "Night " + reached;
    }
}

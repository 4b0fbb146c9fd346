using Lantern;

namespace HollowHours.Content;

/// <summary>The screen effects of low sanity: the insanity controller with its global volume, trail included.</summary>
public static class GameplayEffectsRig
{
    public static void Build()
    {
        var obj = new SceneObject("Insanity Effects");
        var volume = obj.AddComponent<Volume>();
        volume.IsGlobal = true;
        volume.Priority = 100f;
        volume.SharedProfile = new VolumeProfile { Name = "Insanity Profile" };
        var controller = obj.AddComponent<InsanityController>();
        controller.targetVolume = volume;
        controller.enableImageTrail = true;
    }
}

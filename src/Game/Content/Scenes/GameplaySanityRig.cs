using System.Numerics;
using Lantern;
using Vantor.Modules;

namespace HollowHours.Content;

/// <summary>
/// Sanity in the Gameplay scene: the darkness detector and the sanity module on the player, the H key that
/// takes sanity for testing, and light probes over the house and the nightmare map, baked from the scene's
/// lights once it has loaded.
/// </summary>
public static class GameplaySanityRig
{
    /// <summary>Probe spacing, m. The grids sit half a step off whole metres, where the house's walls run.</summary>
    public const float ProbeSpacing = 1f;

    /// <summary>Bodies never hide a light: only the building and its furniture do.</summary>
    public static int LightOcclusionMask => Physics.DefaultRaycastLayers & ~Layers.GetMask("Player", "Enemy");

    public static void Build(Scene scene, GameplayRoots roots)
    {
        Attach(roots.Player);

        new SceneObject("Sanity Debug Keys").AddComponent<SanityDebugKeys>();
        LightProbeBaker.BakeWhenLoaded(scene, ProbePositions(), LightOcclusionMask);
    }

    private static void Attach(Vantor.Player player)
    {
        var obj = player.SceneObject;
        var detector = obj.AddComponent<PlayerDarknessDetector>();
        detector.detectionMethod = PlayerDarknessDetector.DetectionMethod.LightProbes;
        detector.lightOcclusionMask = LightOcclusionMask;

        var module = obj.AddComponent<InsanitySanityModule>();
        // After the camera's bob and zoom, so its shake has the last word on the roll.
        module.ExecutionOrder = 50;
        module.darknessDetector = detector;
        module.lowSanitySound = GameSounds.Panting;
        module.heartbeatSound = GameSounds.Heartbeat;
        module.collapseSound = SanitySounds.Collapse;
    }

    // Sample heights from the floor up to the storage room's shelf (the detector measures 0.5 m above the feet).
    private static Vector3[] ProbePositions()
    {
        var house = LightProbeBaker.Grid(new Vector3(0.5f, 0.5f, 0.5f), new Vector3(HousePlan.Width - 0.5f, 2.7f, HousePlan.Depth - 0.5f), ProbeSpacing);
        var o = NightmareMap.Origin;
        var nightmare = LightProbeBaker.Grid(o + new Vector3(-8f, 0.5f, 0.5f), o + new Vector3(6f, 2.5f, 23.5f), ProbeSpacing);
        var all = new Vector3[house.Length + nightmare.Length];
        house.CopyTo(all, 0);
        nightmare.CopyTo(all, house.Length);
        return all;
    }
}

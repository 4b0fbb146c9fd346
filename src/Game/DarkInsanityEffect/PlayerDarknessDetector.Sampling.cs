using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class PlayerDarknessDetector
{
    /// <summary>How the light level at the player is measured.</summary>
    public enum DetectionMethod
    {
        /// <summary>Baked probes, with the lights counted at each probe sample.</summary>
        LightProbes = 0,
        /// <summary>A sum over the scene's lights by distance, angle and line of sight.</summary>
        ManualLightDistance = 1,
        /// <summary>A texel of a baked lightmap; probes where there is none.</summary>
        LightmapSampling = 2,
        /// <summary>The larger of probes and lights.</summary>
        Hybrid = 3,
    }

    // Light sums in a scene without lights look for new ones at most this often, seconds of real time.
    private const float EmptyLightListRetrySeconds = 1f;

    private static readonly Vector3[] AxisDirections =
    {
        Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ,
    };

    // ---- scene values ----

    /// <summary>Least time between two probe samples, seconds of scaled time; 0 samples every frame.</summary>
    public float probeSampleInterval = 0.1f;
    /// <summary>Added to the detector's position to give the point where light is measured.</summary>
    public Vector3 sampleOffset = new(0f, 0.5f, 0f);
    /// <summary>Farthest point or spot light counted, and the reach of the ray toward a directional light, m.</summary>
    public float maxLightCheckDistance = 20f;
    /// <summary>Layers whose colliders block a light.</summary>
    public int lightOcclusionMask = ~0;
    /// <summary>When not empty, only lights on (active) objects carrying one of these tags are counted.</summary>
    public List<string> lightTags = new();
    /// <summary>The renderer whose lightmap texel <see cref="DetectionMethod.LightmapSampling"/> reads.</summary>
    public Renderer? lightmapRenderer;

    // ---- sampling state ----

    private bool hasLightProbes;
    private float lastProbeSampleTime;
    private SphericalHarmonicsL2 lightProbeResult;
    // The level of the last probe sample: the probe or the lights, whichever was brighter.
    private float probeLevel;
    private readonly List<Light> sceneLights = new();
    private float lastLightListBuildTime = float.NegativeInfinity;
    // The body the detector rides on; its colliders never hide a light from it.
    private Transform? ownBody;

    /// <summary>The lights the light sum counts (built at start and when it finds the list empty).</summary>
    public IReadOnlyList<Light> SceneLights => sceneLights;

    private Vector3 SamplePoint => Transform.Position + sampleOffset;

    /// <summary>The light level at the sample point by <see cref="detectionMethod"/>; about 0.15 separates darkness from light.</summary>
    public float SampleLightLevel() => detectionMethod switch
    {
        DetectionMethod.LightProbes => SampleLightProbes(),
        DetectionMethod.ManualLightDistance => SampleManualLights(),
        DetectionMethod.LightmapSampling => SampleLightmap(),
        DetectionMethod.Hybrid => MathF.Max(SampleLightProbes(), SampleManualLights()),
        _ => 1f,
    };

    /// <summary>
    /// Rebuilds the light list: the lights on objects carrying one of <see cref="lightTags"/>, or else every
    /// light in the scene, on inactive objects too (a room switched on later still counts).
    /// </summary>
    public void RefreshSceneLights()
    {
        sceneLights.Clear();
        lastLightListBuildTime = Time.RealtimeSinceStartup;
        var scenes = Engine.Current!.Scenes;
        if (lightTags.Count > 0)
        {
            for (int i = 0; i < lightTags.Count; i++)
            {
                var tag = lightTags[i];
                if (string.IsNullOrEmpty(tag)) continue;
                foreach (var obj in scenes.FindAllWithTag(tag))
                {
                    var light = obj.GetComponent<Light>();
                    if (light != null) sceneLights.Add(light);
                }
            }
        }
        else scenes.FindAll(sceneLights, includeInactive: true);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, LogTag + "Found {0} lights in scene", sceneLights.Count), this);
    }

    private float SampleLightProbes()
    {
        var probes = RenderSettings.Current.LightProbes;
        if (!hasLightProbes || probes is null) return SampleAmbientAndManualLights();
        float now = Time.Now;
        if (now - lastProbeSampleTime < probeSampleInterval) return probeLevel;
        lastProbeSampleTime = now;
        if (!probes.GetInterpolatedProbe(SamplePoint, out lightProbeResult)) lightProbeResult = default;
        // The lights are kept with the probe, so a lamp counts on the frames between samples too.
        probeLevel = MathF.Max(ExtractBrightnessFromSH(lightProbeResult), SampleManualLights());
        return probeLevel;
    }

    private float SampleAmbientAndManualLights()
    {
        var settings = RenderSettings.Current;
        return MathF.Max(Luminance(settings.AmbientColor) * settings.AmbientIntensity, SampleManualLights());
    }

    private static float ExtractBrightnessFromSH(in SphericalHarmonicsL2 sh)
    {
        float sum = 0f;
        for (int i = 0; i < AxisDirections.Length; i++) sum += Luminance(sh.Evaluate(AxisDirections[i]));
        return sum / AxisDirections.Length;
    }

    private float SampleManualLights()
    {
        if (sceneLights.Count == 0)
        {
            if (Time.RealtimeSinceStartup - lastLightListBuildTime < EmptyLightListRetrySeconds) return 0f;
            RefreshSceneLights();
            if (sceneLights.Count == 0) return 0f;
        }
        var p = SamplePoint;
        float sum = 0f;
        for (int i = 0; i < sceneLights.Count; i++)
        {
            var light = sceneLights[i];
            if (light == null || !light.Enabled || !light.SceneObject.ActiveInHierarchy) continue;
            sum += CalculateLightContribution(light, p);
        }
        return sum;
    }

    private float CalculateLightContribution(Light light, Vector3 p) => light.Type switch
    {
        LightType.Spot => CalculateSpotLightContribution(light, p),
        LightType.Directional => CalculateDirectionalLightContribution(light, p),
        LightType.Point => CalculatePointLightContribution(light, p),
        LightType.Area => 0.5f * CalculatePointLightContribution(light, p),
        _ => 0f,
    };

    private float CalculatePointLightContribution(Light light, Vector3 p)
    {
        float range = light.Range;
        if (!(range > 0f)) return 0f;
        float d = Vector3.Distance(p, light.Transform.Position);
        if (d > range || d > maxLightCheckDistance) return 0f;
        if (LightOcclusion.IsOccluded(light, p, lightOcclusionMask, maxLightCheckDistance, ownBody)) return 0f;
        float falloff = 1f - MathUtil.Clamp01(d / range);
        return light.Intensity * falloff * falloff;
    }

    private float CalculateSpotLightContribution(Light light, Vector3 p)
    {
        float spot = light.SpotAngle;
        if (!(spot > 0f)) return 0f;
        var fromLight = p - light.Transform.Position;
        float a = fromLight.LengthSquared() > 1e-12f ? MathUtil.Angle(light.Transform.Forward, fromLight) : 0f;
        float outer = spot * 0.5f;
        if (a > outer) return 0f;
        float inner = Math.Clamp(light.InnerSpotAngle * 0.5f, 0f, outer);
        float fade = inner >= outer ? 0f : MathUtil.Clamp01((a - inner) / (outer - inner));
        return CalculatePointLightContribution(light, p) * (1f - fade);
    }

    private float CalculateDirectionalLightContribution(Light light, Vector3 p)
        => LightOcclusion.IsOccluded(light, p, lightOcclusionMask, maxLightCheckDistance, ownBody) ? 0f : light.Intensity * 0.5f;

    private float SampleLightmap()
    {
        if (lightmapRenderer == null)
        {
            Log.Warning(LogTag + "No lightmapRenderer assigned for LightmapSampling mode!", this);
            return SampleLightProbes();
        }
        var maps = RenderSettings.Current.Lightmaps;
        int index = lightmapRenderer.LightmapIndex;
        if (index < 0 || index >= maps.Count) return SampleLightProbes();
        var map = maps[index];
        if (map is null || map.IsDestroyed || map.Width <= 0 || map.Height <= 0) return SampleLightProbes();
        var so = lightmapRenderer.LightmapScaleOffset;
        int x = Math.Clamp((int)MathF.Floor((so.Z + so.X * 0.5f) * map.Width), 0, map.Width - 1);
        int y = Math.Clamp((int)MathF.Floor((so.W + so.Y * 0.5f) * map.Height), 0, map.Height - 1);
        var texel = map.GetPixel(x, y);
        return texel.A * Luminance(texel) * 5f;
    }

    private static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}

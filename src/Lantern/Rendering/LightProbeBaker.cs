using System.Numerics;

namespace Lantern;

/// <summary>
/// Bakes light probes from a scene's lights: at each probe the ambient light plus the direct light of every
/// shining light that reaches it (walls cast shadows through <see cref="LightOcclusion"/>). Points and spots
/// fade as (1 - d / range)², a spot also across its cone from the inner to the outer half-angle, an area
/// light gives half a point light's share, a directional light its full intensity.
/// </summary>
public static class LightProbeBaker
{
    /// <summary>How far a probe looks for something between it and a directional light, m.</summary>
    public const float DirectionalReach = 500f;

    /// <summary>Bakes probes at <paramref name="positions"/> from the lights that shine (enabled, on active objects).</summary>
    public static LightProbes Bake(IReadOnlyList<Vector3> positions, IReadOnlyList<Light> lights, Color ambient,
        int occlusionMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(lights);
        var at = new Vector3[positions.Count];
        var probes = new SphericalHarmonicsL2[positions.Count];
        for (int i = 0; i < at.Length; i++)
        {
            var p = positions[i];
            at[i] = p;
            var sh = default(SphericalHarmonicsL2);
            sh.AddAmbientLight(ambient);
            for (int l = 0; l < lights.Count; l++)
            {
                var light = lights[l];
                if (light == null || !light.Enabled || !light.SceneObject.ActiveInHierarchy) continue;
                float strength = DirectStrength(light, p, out var towardLight);
                if (!(strength > 0f)) continue;
                if (LightOcclusion.IsOccluded(light, p, occlusionMask, DirectionalReach)) continue;
                sh.AddDirectionalLight(towardLight, light.Color, strength);
            }
            probes[i] = sh;
        }
        return new LightProbes(at, probes);
    }

    /// <summary>
    /// Bakes the scene's probes once <paramref name="scene"/> has loaded (its colliders are in the world then)
    /// from every light in it and the ambient of <see cref="RenderSettings"/>, and makes them the scene's probes.
    /// Call it from the scene's builder.
    /// </summary>
    public static void BakeWhenLoaded(Scene scene, Vector3[] positions, int occlusionMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(positions);
        var scenes = Engine.Require().Scenes;
        void OnLoaded(Scene loaded)
        {
            scenes.SceneLoaded -= OnLoaded;
            if (!ReferenceEquals(loaded, scene)) return;
            var settings = RenderSettings.Current;
            settings.LightProbes = Bake(positions, scenes.FindAll<Light>(), settings.AmbientLight, occlusionMask);
        }
        scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>Probe positions on a grid from <paramref name="min"/> to <paramref name="max"/>, about <paramref name="spacing"/> apart, both ends included.</summary>
    public static Vector3[] Grid(Vector3 min, Vector3 max, float spacing)
    {
        if (!(spacing > 0f) || !float.IsFinite(spacing)) throw new ArgumentOutOfRangeException(nameof(spacing));
        var lo = Vector3.Min(min, max);
        var size = Vector3.Max(min, max) - lo;
        int nx = Steps(size.X, spacing), ny = Steps(size.Y, spacing), nz = Steps(size.Z, spacing);
        var points = new Vector3[(nx + 1) * (ny + 1) * (nz + 1)];
        int i = 0;
        for (int x = 0; x <= nx; x++)
            for (int y = 0; y <= ny; y++)
                for (int z = 0; z <= nz; z++)
                    points[i++] = lo + new Vector3(nx == 0 ? 0 : size.X * x / nx, ny == 0 ? 0 : size.Y * y / ny, nz == 0 ? 0 : size.Z * z / nz);
        return points;
    }

    private static int Steps(float length, float spacing) => Math.Max(0, (int)MathF.Round(length / spacing));

    // The light arriving at p before shadows, and the direction it comes from.
    private static float DirectStrength(Light light, Vector3 p, out Vector3 towardLight)
    {
        if (light.Type == LightType.Directional)
        {
            towardLight = -light.Transform.Forward;
            return light.Intensity;
        }
        var toLight = light.Transform.Position - p;
        float d = toLight.Length();
        towardLight = d > 1e-6f ? toLight / d : Vector3.UnitY;
        float range = light.Range;
        if (!(range > 0f) || d >= range) return 0f;
        float falloff = 1f - d / range;
        float strength = light.Intensity * falloff * falloff;
        switch (light.Type)
        {
            case LightType.Area:
                return strength * 0.5f;
            case LightType.Spot:
                float outer = light.SpotAngle * 0.5f, inner = light.InnerSpotAngle * 0.5f;
                float a = d > 1e-6f ? MathUtil.Angle(light.Transform.Forward, -towardLight) : 0f;
                if (a > outer) return 0f;
                return inner >= outer ? strength : strength * (1f - MathUtil.Clamp01((a - inner) / (outer - inner)));
            default:
                return strength;
        }
    }
}

using Lantern;

namespace Vantor;

/// <summary>
/// Footstep sounds per surface, shared by reference: named sets with their clips, the materials and
/// textures that pick them, and the step timing and volumes.
/// </summary>
public sealed class FootstepAsset : Asset
{
    private string defaultFootstepsName = "";
    private List<Data> footsteps = new();
    private float walkTimer = 0.5f;
    private float crouchTimerMultiplier = 1.4f;
    private float sprintTimerMultiplier = 0.6f;
    private float crouchVolume = 0.25f;
    private float walkVolume = 0.5f;
    private float sprintVolume = 1f;
    private float landingMinimumVelocity = 1f;
    private float landingMaximumVelocity = 10f;
    private float landingVolumeMultiplier = 1f;
    [NonSerialized] private Data? defaultFootsteps;

    /// <summary>Name of the set used when nothing else matches.</summary>
    public string DefaultFootstepsName { get => defaultFootstepsName; set => defaultFootstepsName = value ?? ""; }
    /// <summary>The surface sets, searched in order.</summary>
    public List<Data> Footsteps { get => footsteps; set => footsteps = value ?? new List<Data>(); }
    /// <summary>Seconds per step at full target speed.</summary>
    public float WalkTimer { get => walkTimer; set => walkTimer = value; }
    /// <summary>Step interval factor while crouched.</summary>
    public float CrouchTimerMultiplier { get => crouchTimerMultiplier; set => crouchTimerMultiplier = value; }
    /// <summary>Step interval factor while sprinting.</summary>
    public float SprintTimerMultiplier { get => sprintTimerMultiplier; set => sprintTimerMultiplier = value; }
    public float CrouchVolume { get => crouchVolume; set => crouchVolume = value; }
    /// <summary>Walking step volume; also the ladder volume.</summary>
    public float WalkVolume { get => walkVolume; set => walkVolume = value; }
    public float SprintVolume { get => sprintVolume; set => sprintVolume = value; }
    /// <summary>Landing speed (m/s) at which the landing sound starts.</summary>
    public float LandingMinimumVelocity { get => landingMinimumVelocity; set => landingMinimumVelocity = value; }
    /// <summary>Landing speed (m/s) at which the landing sound is full.</summary>
    public float LandingMaximumVelocity { get => landingMaximumVelocity; set => landingMaximumVelocity = value; }
    public float LandingVolumeMultiplier { get => landingVolumeMultiplier; set => landingVolumeMultiplier = value; }

    /// <summary>The default set, looked up again whenever <see cref="DefaultFootstepsName"/> changed.</summary>
    public Data? DefaultFootsteps
    {
        get
        {
            if (defaultFootsteps is null || !string.Equals(defaultFootsteps.Name, defaultFootstepsName, StringComparison.Ordinal))
                defaultFootsteps = GetData(defaultFootstepsName);
            return defaultFootsteps;
        }
    }

    /// <summary>The first set of that name (ordinal), else none.</summary>
    public Data? GetData(string? name)
    {
        if (name is null) return null;
        foreach (var d in footsteps)
            if (d is not null && string.Equals(d.Name, name, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>The first set linked to the material, else none.</summary>
    public Data? GetData(Material? material)
    {
        if (material == null) return null;
        foreach (var d in footsteps)
            if (d is not null && Contains(d.LinkedMaterials, material)) return d;
        return null;
    }

    /// <summary>The first set linked to the texture, else none.</summary>
    public Data? GetData(Texture? texture)
    {
        if (texture is null) return null;
        foreach (var d in footsteps)
            if (d is not null && Contains(d.LinkedTextures, texture)) return d;
        return null;
    }

    private static bool Contains<T>(List<T>? list, T item) where T : class
    {
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    /// <summary>
    /// The set for a surface hit: the object's override, else its renderer's material (per sub-mesh on a
    /// mesh collider) or that material's texture, else the terrain's dominant layer, else the default set.
    /// </summary>
    public Data? GetData(RaycastHit hit)
    {
        var collider = hit.Collider;
        if (collider == null) return DefaultFootsteps;
        var obj = collider.SceneObject;

        var over = obj.GetComponent<FootstepOverride>();
        if (over != null && GetData(over.FootstepOverrideName) is { } named) return named;

        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            if (collider is MeshCollider && SubMeshData(renderer, hit.TriangleIndex) is { } sub) return sub;
            var material = renderer.SharedMaterial;
            if (GetData(material) is { } byMaterial) return byMaterial;
            if (material != null && GetData(material.MainTexture) is { } byTexture) return byTexture;
        }

        var terrain = obj.GetComponent<Terrain>();
        if (terrain != null && TerrainData(terrain, hit) is { } byLayer) return byLayer;

        return DefaultFootsteps;
    }

    // The sub-mesh holding the hit triangle, by walking the index counts; its material picks the set.
    private Data? SubMeshData(MeshRenderer renderer, int triangleIndex)
    {
        var mesh = renderer.Mesh;
        if (mesh is null || mesh.SubMeshCount <= 1 || renderer.IsPartOfStaticBatch || triangleIndex < 0) return null;
        int remainder = triangleIndex * 3;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            int count = mesh.GetIndexCount(i);
            if (remainder < count)
            {
                var materials = renderer.SharedMaterials;
                return i < materials.Length ? GetData(materials[i]) : null;
            }
            remainder -= count;
        }
        return null;
    }

    // The first texture layer weighing at least a half in the hit's alphamap cell.
    private Data? TerrainData(Terrain terrain, RaycastHit hit)
    {
        var data = terrain.TerrainData;
        if (data is null || data.LayerCount == 0) return null;
        var origin = terrain.Transform.Position;
        var size = data.Size;
        float u = size.X > 0f ? MathUtil.Clamp01((hit.Point.X - origin.X) / size.X) : 0f;
        float v = size.Z > 0f ? MathUtil.Clamp01((hit.Point.Z - origin.Z) / size.Z) : 0f;
        int x = Math.Clamp((int)(u * data.AlphamapWidth), 0, data.AlphamapWidth - 1);
        int y = Math.Clamp((int)(v * data.AlphamapHeight), 0, data.AlphamapHeight - 1);
        for (int layer = 0; layer < data.LayerCount; layer++)
            if (data.GetAlphamapWeight(x, y, layer) >= 0.5f) return GetData(data.GetLayer(layer).DiffuseTexture);
        return null;
    }

    /// <summary>One surface set: its clips, what selects it and its pitch range.</summary>
    public sealed class Data
    {
        private string name = "Name me";
        private List<Material> linkedMaterials = new();
        private List<Texture> linkedTextures = new();
        private List<AudioClip> footstepClips = new();
        private List<AudioClip> jumpingClips = new();
        private List<AudioClip> landingClips = new();
        private float minPitch = 0.95f;
        private float maxPitch = 1.05f;

        public string Name { get => name; set => name = value; }
        public List<Material> LinkedMaterials { get => linkedMaterials; set => linkedMaterials = value; }
        public List<Texture> LinkedTextures { get => linkedTextures; set => linkedTextures = value; }
        public List<AudioClip> FootstepClips { get => footstepClips; set => footstepClips = value; }
        public List<AudioClip> JumpingClips { get => jumpingClips; set => jumpingClips = value; }
        public List<AudioClip> LandingClips { get => landingClips; set => landingClips = value; }
        public float MinPitch { get => minPitch; set => minPitch = value; }
        public float MaxPitch { get => maxPitch; set => maxPitch = value; }

        public AudioClip? GetRandomFootstep() => Pick(footstepClips);
        public AudioClip? GetRandomJumping() => Pick(jumpingClips);
        public AudioClip? GetRandomLanding() => Pick(landingClips);
        /// <summary>Uniform in <see cref="MinPitch"/>..<see cref="MaxPitch"/>.</summary>
        public float GetRandomPitch() => minPitch + (maxPitch - minPitch) * Application.Random.NextSingle();

        private static AudioClip? Pick(List<AudioClip>? clips)
            => clips is null || clips.Count == 0 ? null : clips[Application.Random.Next(clips.Count)];
    }
}

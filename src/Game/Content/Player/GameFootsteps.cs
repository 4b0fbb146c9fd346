using Lantern;
using Vantor;

namespace HollowHours.Content;

/// <summary>The footstep sets of the game: one per floor material, grass, ladders by name, bare ground by default.</summary>
public static class GameFootsteps
{
    public const string Default = "Default";
    public const string Wood = "Wood";
    public const string Tile = "Tile";
    public const string Carpet = "Carpet";
    public const string Grass = "Grass";
    public const string Ladder = "Ladder";

    /// <summary>A fresh asset with the house's sets; the default set is bare ground (concrete, earth).</summary>
    public static FootstepAsset Create()
    {
        var asset = new FootstepAsset { Name = "House Footsteps", DefaultFootstepsName = Default };
        asset.Footsteps.Add(Set(Default, GameSounds.FootstepsGround, HouseMaterials.Concrete));
        asset.Footsteps.Add(Set(Wood, GameSounds.FootstepsWood, HouseMaterials.WoodFloor, HouseMaterials.Crate));
        asset.Footsteps.Add(Set(Tile, GameSounds.FootstepsTile, HouseMaterials.TileFloor));
        asset.Footsteps.Add(Set(Carpet, GameSounds.FootstepsCarpet, HouseMaterials.Carpet));
        // Linked by the terrain that paints it (the first map's woods).
        asset.Footsteps.Add(Set(Grass, GameSounds.FootstepsGrass));
        // Rungs sound like hollow wood, a little lower.
        var ladder = Set(Ladder, GameSounds.FootstepsWood);
        ladder.MinPitch = 0.8f;
        ladder.MaxPitch = 0.9f;
        asset.Footsteps.Add(ladder);
        return asset;
    }

    private static FootstepAsset.Data Set(string name, IReadOnlyList<AudioClip> steps, params Material[] materials)
    {
        var data = new FootstepAsset.Data { Name = name };
        data.FootstepClips.AddRange(steps);
        data.JumpingClips.Add(GameSounds.Jump);
        data.LandingClips.Add(GameSounds.Land);
        data.LinkedMaterials.AddRange(materials);
        return data;
    }
}

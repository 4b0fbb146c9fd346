/*
 * Checks what a mesh renderer owns and what it shares, and when the render world lists it. Reading
 * Material or Materials makes private copies on first use and puts them in the renderer's slots,
 * while SharedMaterial only reads the slots; most of the tests depend on that difference. Others
 * cover property blocks, clones, world bounds and the reset of render settings between scenes.
 * Each test starts its own headless host before it builds anything.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public class RendererTests
{
    private static MeshRenderer Make(string name, Material shared, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        return o.AddComponent<MeshRenderer>().Set(mesh ?? Mesh.Box(), shared);
    }

    [Fact]
    public void The_renderers_own_material_is_copied_once_and_leaves_the_shared_one_alone()
    {
        using var host = TestScenes.HostWith(_ => { });
        var shared = Material.Lit(Color.White);
        var a = Make("A", shared);
        var b = Make("B", shared);

        // This read has a side effect: it copies the shared material and puts the copy in the
        // slot, so SharedMaterial returns the copy from here on.
        var mine = a.Material!;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.Material);
        Assert.Same(mine, a.SharedMaterial);
        mine.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        // Has to be checked before b.Material is read, as that read replaces b's slot too.
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(mine, b.Material);
    }

    [Fact]
    public void Every_caller_of_materials_gets_the_same_instances_and_assigning_them_back_makes_no_more()
    {
        using var host = TestScenes.HostWith(_ => { });
        var r = Make("R", Material.Lit(Color.White));
        var second = Material.Lit(Color.Black);
        r.SharedMaterials = new[] { r.SharedMaterial, second };

        var first = r.Materials;
        var again = r.Materials;
        Assert.Equal(2, first.Length);
        Assert.Same(first[0], again[0]);
        Assert.Same(first[1], again[1]);
        Assert.NotSame(second, first[1]);
        // These are already the renderer's own copies, so assigning them must not mark them as
        // shared and cause another copy on the next read.
        r.Materials = first;
        Assert.Same(first[1], r.Materials[1]);

        // Replacing with an array of the same length (a ghost look) and restoring works slot by slot.
        var ghost = Material.Lit(new Color(1, 1, 1, 0.3f));
        // Taken after Materials was read, so it holds the private copies. Restoring it therefore
        // brings back first[1], not the material named second.
        var remembered = r.SharedMaterials;
        r.SharedMaterials = new[] { ghost, ghost };
        Assert.Same(ghost, r.GetSharedMaterial(1));
        r.SharedMaterials = remembered;
        Assert.Same(first[1], r.GetSharedMaterial(1));
    }

    [Fact]
    public void A_property_block_is_copied_in_and_out_and_null_clears_it()
    {
        using var host = TestScenes.HostWith(_ => { });
        var r = Make("R", Material.Lit(Color.White));
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        block.SetColor("_BaseColor", Color.Red);
        block.SetColor("_Color", Color.Red);
        r.SetPropertyBlock(block);
        block.SetColor("_Color", Color.Blue);   // the renderer kept a copy

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_BaseColor"));
        Assert.True(r.HasPropertyBlock);
        // The block overrides colours for this renderer only; the material under it keeps its own.
        Assert.Equal(Color.White, r.SharedMaterial!.Color);

        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
        // The block still holds the red from before. Reading from a renderer that has none must
        // empty it, not leave the old values.
        r.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void A_clone_shares_the_original_materials_but_makes_its_own_copy_when_asked()
    {
        using var host = TestScenes.HostWith(_ => { });
        var shared = Material.Lit(Color.White);
        var r = Make("R", shared);
        // Reading Material gives the source a private copy, so the test can tell whether the clone
        // takes over ownership along with the reference.
        var own = r.Material!;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_DissolveAmount", 0.5f);
        r.SetPropertyBlock(block);

        var clone = EngineObject.Instantiate(r.SceneObject).GetComponent<MeshRenderer>()!;
        // Must come before clone.Material is read, which replaces the clone's slot. The clone
        // starts with the same instance but does not own it, so its first read makes a copy and
        // the source keeps its own.
        Assert.Same(own, clone.SharedMaterial);
        Assert.Same(r.Mesh, clone.Mesh);
        var cloneOwn = clone.Material!;
        Assert.NotSame(own, cloneOwn);
        Assert.Same(own, r.Material);
        var read = new MaterialPropertyBlock();
        clone.GetPropertyBlock(read);
        Assert.Equal(0.5f, read.GetFloat("_DissolveAmount"));
    }

    [Fact]
    public void World_bounds_follow_position_scale_and_rotation()
    {
        using var host = TestScenes.HostWith(_ => { });
        var r = Make("R", Material.Lit(Color.White), Mesh.Box(new Vector3(2, 1, 1)));
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(1, 3, 1);
        r.Transform.EulerAngles = new Vector3(0, 90, 0);
        var b = r.Bounds;
        Assert.Equal(new Vector3(10, 0, 0), b.Center, new Vector3Comparer(1e-4f));
        // The box of 2 by 1 by 1 becomes 2 by 3 by 1 when scaled, and the quarter turn about y
        // swaps x and z, giving 1 by 3 by 2. The mesh is centred on its origin, so the centre
        // stays at the position.
        Assert.Equal(new Vector3(1, 3, 2), b.Size, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void The_render_world_lists_only_enabled_renderers_and_lights_on_active_objects()
    {
        using var host = TestScenes.HostWith(_ => { });
        var world = host.Engine.Service<RenderWorld>();
        var a = Make("A", Material.Lit(Color.White));
        var b = Make("B", Material.Lit(Color.White));
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        Assert.Equal(2, world.Renderers.Count);
        Assert.Single(Light.Active);

        a.Enabled = false;
        lamp.SceneObject.SetActive(false);
        // No step is run in between: disabling and deactivating take effect on the lists at once.
        Assert.Same(b, Assert.Single(world.Renderers));
        Assert.Empty(Light.Active);

        EngineObject.Destroy(b.SceneObject);
        a.Enabled = true;
        lamp.SceneObject.SetActive(true);
        // The list is read only after a step, so the test does not depend on a destroyed object
        // leaving it immediately.
        host.Step();
        Assert.Same(a, Assert.Single(world.Renderers));
        Assert.Same(lamp, Assert.Single(Light.Active));
    }

    [Fact]
    public void Render_settings_go_back_to_their_defaults_when_the_scene_is_left()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Dark", _ => { RenderSettings.Current.AmbientColor = Color.Black; RenderSettings.Current.AmbientIntensity = 0.5f; });
        // Sets nothing itself, so the defaults found after loading it can only come from the reset
        // on leaving the dark scene.
        host.Scenes.Register("Plain", _ => { });
        host.Scenes.Load("Dark");
        Assert.Equal(Color.Black, RenderSettings.Current.AmbientColor);
        host.Scenes.Load("Plain");
        Assert.Equal(RenderSettings.DefaultAmbientColor, RenderSettings.Current.AmbientColor);
        Assert.Equal(1f, RenderSettings.Current.AmbientIntensity);
    }
}

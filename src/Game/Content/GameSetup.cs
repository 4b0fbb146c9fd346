using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The game's own names in the engine: its product name, its layers and its button bindings. Run once per
/// host before the first scene; running it again changes nothing. <see cref="GameScenes.Register"/> runs it,
/// so a host that has the game's scenes has the game's layers and buttons too.
/// </summary>
public static class GameSetup
{
    /// <summary>The product's name, for <see cref="HostOptions.ProductName"/>: window title, data folders, log file, HOLLOWHOURS_ variables.</summary>
    public const string ProductName = "HollowHours";

    /// <summary>The tag of the cameras that look through a door's lens.</summary>
    public const string PeepholeCameraTag = "Peephole";

    /// <summary>Defines the game's layers and binds its buttons on <paramref name="engine"/>'s input.</summary>
    public static void Apply(Engine engine)
    {
        DefineLayers();
        BindButtons(engine.Input.Map);
        AddScreenEffects(engine.Service<RenderPipeline>());
    }

    /// <summary>The game's screen effects, in the order they draw: the insanity waves and zoom, then the trail over them.</summary>
    public static void AddScreenEffects(RenderPipeline pipeline)
    {
        if (pipeline.GetFeature<InsanityRendererFeature>() is null) pipeline.AddFeature(new InsanityRendererFeature());
        if (pipeline.GetFeature<ImageTrailRendererFeature>() is null) pipeline.AddFeature(new ImageTrailRendererFeature());
        // The lens only on the peephole's own camera, and only while a volume there sets it.
        if (pipeline.GetFeature<UltimateFisheyeRendererFeature>() is null)
            pipeline.AddFeature(new UltimateFisheyeRendererFeature { settings = { filterByTag = true, cameraTag = PeepholeCameraTag } });
        // The built-in lens and colour filter, which only the lens test's volume sets.
        if (pipeline.GetFeature<PostProcessFeature>() is null) pipeline.AddFeature(new PostProcessFeature());
    }

    /// <summary>The layers after the engine's own (0-5).</summary>
    public static void DefineLayers()
    {
        Layers.Define(6, "Interaction");
        Layers.Define(7, "Dolmark");
        Layers.Define(8, "Player");
        Layers.Define(9, "Ladder");
        Layers.Define(10, "Grab");
        Layers.Define(11, "Enemy");
        Layers.Define(12, "Trigger");
    }

    /// <summary>The keyboard's buttons; the engine already binds the move axes and "Jump".</summary>
    public static void BindButtons(InputMap map)
    {
        map.BindButton("Sprint", Key.LeftShift, Key.RightShift);
        map.BindButton("Crouch", Key.LeftControl, Key.RightControl);
        map.BindButton("Crouch Toggle", Key.C);
        map.BindButton("Interact", Key.E);
        map.BindButton("Flashlight", Key.F);
        map.BindButton("Pause", Key.Escape);
        map.BindButton("Drop", Key.G);
        map.BindButton("Throw", Key.Q);
        map.BindButton(TouchControls.ToggleButton, Key.T);
    }
}

/*
 * Builds the main menu in code: a dim bedroom with the jester in it, the canvas of menu widgets,
 * and the objects that run them. Build makes the room and jester first, then the MenuManager, then
 * the panels, which hand the manager's methods to their buttons and store labels, bar and loading
 * panel in its fields. The settings dropdowns don't go through the manager; each carries a
 * component of its own. The class keeps no state: the result lives in the scene objects and the
 * references between them.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The main menu: a dim room with the jester sitting in it, and the menu canvas over it (title, the night,
/// language and difficulty headers, the buttons, the settings dropdowns, the links and the loading panel).
/// </summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        Backdrop();
        // This spot is repeated by hand: the rug lies around it, the beam in Backdrop aims at it
        // and the turn in MenuJester is set for it, so they have to move together.
        MenuJester(new Vector3(1.35f, 0f, 1.2f));

        var canvas = Ui.CreateCanvas("MenuCanvas");
        var root = canvas.Transform;

        // Comes before the UI because the buttons take methods bound to this instance and the
        // panels write into its fields. Those fields are filled after AddComponent returns, so
        // nothing run inside that call can see them.
        var managerObject = new SceneObject("MenuManager");
        var menu = managerObject.AddComponent<MenuManager>();
        menu.gameplaySceneName = GameScenes.Gameplay;
        menu.firstMapSceneName = GameScenes.FirstMap;

        // Left column: title, headers, the main buttons.
        var left = Ui.CreateImage("MainPanel", root, UiPieces.PanelDark);
        // The column takes the left 36% of the canvas at full height. The 620-wide title stays
        // inside it from a canvas width of about 1722 units (620 / 0.36).
        left.RectTransform!.SetAnchors(new Vector2(0f, 0f), new Vector2(0.36f, 1f));
        left.RaycastTarget = false;
        var l = left.Transform;
        UiPieces.Label("Title", l, "HOLLOW HOURS", 86, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(620, 120), TextAnchor.MiddleCenter);
        // The three headers are kept in the manager's fields so it can reach them later. Passing a
        // term also puts a Localize component on each, which the title above, with no term,
        // doesn't get.
        menu.nightDisplayText = UiPieces.Label("NightHeader", l, "Current Night: 1", 34, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(560, 50), term: "CurrentNight");
        menu.languageDisplayText = UiPieces.Label("LanguageHeader", l, "Language: English", 34, new Vector2(0.5f, 1f), new Vector2(0, -285), new Vector2(560, 50), term: "Language");
        menu.difficultyHeaderDisplayText = UiPieces.Label("DifficultyHeader", l, "Difficulty: Medium", 34, new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(560, 50), term: "Difficulty");

        var size = new Vector2(520, 84);
        var anchor = new Vector2(0.5f, 1f);
        // Offsets run down from the column's top edge in steps of 100; with buttons 84 high that
        // leaves 16 between neighbours.
        UiPieces.Button("PlayButton", l, "Play", anchor, new Vector2(0, -460), size, menu.PlayGame, "Menu/Play");
        UiPieces.Button("FirstMapButton", l, "First Map", anchor, new Vector2(0, -560), size, menu.LoadFirstMap, "Menu/FirstMap");
        // The menu adds its own cycle to this button and finds it by name.
        UiPieces.Button(MenuManager.DifficultyButtonName, l, "Difficulty: Medium", anchor, new Vector2(0, -660), size, null,
            background: UiPieces.ButtonGrey, labelName: MenuManager.DifficultyTextName);
        UiPieces.Button("ResetProgressButton", l, "Reset night progress", anchor, new Vector2(0, -760), size, menu.ResetNightProgress, "Menu/ResetProgress", UiPieces.ButtonGrey, 30);
        UiPieces.Button("QuitButton", l, "Quit", anchor, new Vector2(0, -860), size, menu.QuitGame, "Menu/Quit", UiPieces.ButtonGrey);

        SettingsPanel(root);
        Links(root, menu);
        LoadingPanel(root, menu);

        // Singletons that keep or destroy their own object live alone on their own root.
        new SceneObject("AdSystem").AddComponent<NewAdSystem>();
    }

    private static void SettingsPanel(Transform root)
    {
        var panel = Ui.CreateImage("SettingsPanel", root, UiPieces.PanelDark);
        // Hangs from the canvas's top right corner. Inside, each setting takes 110 units, a label
        // with its box 45 lower: -110 and -155 for the first, -550 and -595 for the fifth. A sixth
        // box would fall at -705, beyond the panel's height of 690, so the panel would have to
        // grow with it.
        panel.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(-300, -385), new Vector2(520, 690));
        panel.RaycastTarget = false;
        var p = panel.Transform;
        UiPieces.Label("SettingsTitle", p, "Settings", 44, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(460, 60), TextAnchor.MiddleCenter, term: "Menu/Settings");

        var labelSize = new Vector2(440, 40);
        var boxSize = new Vector2(440, 62);
        var a = new Vector2(0.5f, 1f);

        UiPieces.Label("FrameRateLabel", p, "Frame rate", 28, a, new Vector2(0, -110), labelSize, color: UiPieces.Dim, term: "Menu/FrameRate");
        var fps = UiPieces.Dropdown("FPSDropdown", p, a, new Vector2(0, -155), boxSize);
        // UiPieces.Dropdown leaves the option list empty. The component that owns the setting sits
        // on the dropdown's own object to fill it.
        fps.SceneObject.AddComponent<FPSDropdown>().fpsDropdown = fps;

        UiPieces.Label("QualityLabel", p, "Quality", 28, a, new Vector2(0, -220), labelSize, color: UiPieces.Dim, term: "Menu/Quality");
        var quality = UiPieces.Dropdown("QualityDropdown", p, a, new Vector2(0, -265), boxSize);
        quality.SceneObject.AddComponent<QualityDropdown>().qualityDropdown = quality;

        UiPieces.Label("LanguageLabel", p, "Language", 28, a, new Vector2(0, -330), labelSize, color: UiPieces.Dim, term: "Language");
        var language = UiPieces.Dropdown("LanguageDropdown", p, a, new Vector2(0, -375), boxSize);
        language.SceneObject.AddComponent<LanguageDropdown>().languageDropdown = language;

        UiPieces.Label("NightLabel", p, "Night", 28, a, new Vector2(0, -440), labelSize, color: UiPieces.Dim, term: "Menu/Night");
        var night = UiPieces.Dropdown("NightDropdown", p, a, new Vector2(0, -485), boxSize);
        night.SceneObject.AddComponent<NightDropdown>();

        UiPieces.Label("ChapterLabel", p, "Chapter", 28, a, new Vector2(0, -550), labelSize, color: UiPieces.Dim, term: "Menu/Chapter");
        var chapter = UiPieces.Dropdown("ChapterDropdown", p, a, new Vector2(0, -595), boxSize);
        chapter.SceneObject.AddComponent<ChapterDropdown>().chapterDropdown = chapter;
    }

    private static void Links(Transform root, MenuManager menu)
    {
        // The row is laid out leftward from the bottom right corner in steps of 250, so buttons
        // 230 wide stand 20 apart.
        var size = new Vector2(230, 64);
        var a = new Vector2(1f, 0f);
        UiPieces.Button("DiscordButton", root, "Discord", a, new Vector2(-1015, 70), size, menu.OpenDiscord, background: UiPieces.ButtonGrey, fontSize: 28);
        UiPieces.Button("InstagramButton", root, "Instagram", a, new Vector2(-765, 70), size, menu.OpenInstagram, background: UiPieces.ButtonGrey, fontSize: 28);
        UiPieces.Button("TikTokButton", root, "TikTok", a, new Vector2(-515, 70), size, menu.OpenTikTok, background: UiPieces.ButtonGrey, fontSize: 28);
        UiPieces.Button("YouTubeButton", root, "YouTube", a, new Vector2(-265, 70), size, menu.OpenYouTube, background: UiPieces.ButtonGrey, fontSize: 28);
    }

    private static void LoadingPanel(Transform root, MenuManager menu)
    {
        var panel = Ui.CreateImage("LoadingScreenPanel", root, new Color(0.01f, 0.01f, 0.015f, 1f));
        var p = panel.Transform;
        UiPieces.Label("LoadingTitle", p, "Loading", 56, new Vector2(0.5f, 0.57f), Vector2.Zero, new Vector2(900, 90), TextAnchor.MiddleCenter, term: "Menu/Loading");
        menu.loadingProgressBar = UiPieces.ProgressBar("LoadingProgressBar", p, new Vector2(0.15f, 0.12f), new Vector2(0.85f, 0.16f));
        menu.loadingPercentageText = UiPieces.Label("LoadingPercentage", p, "0%", 44, new Vector2(0.5f, 0.225f), Vector2.Zero, new Vector2(600, 70), TextAnchor.MiddleCenter);
        menu.loadingScreenPanel = panel.SceneObject;
        // Switched off only once the bar, the text and the panel itself are in the manager's
        // fields, so it holds direct references to objects that are now inactive. The manager sits
        // outside this panel and stays active.
        panel.SceneObject.SetActive(false);
    }

    private static void Backdrop()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.01f, 0.01f, 0.02f);
        camera.FieldOfView = 55f;
        // The view runs about 14 degrees to the right (1.1 across for 4.4 forward). The jester
        // lies at about 19 degrees, so it appears right of centre, away from the menu column on
        // the left.
        cameraObject.Transform.Position = new Vector3(-0.2f, 1.55f, -3.2f);
        cameraObject.Transform.LookAt(new Vector3(0.9f, 1.0f, 1.2f));

        RenderSettings.Current.AmbientColor = new Color(0.08f, 0.07f, 0.10f);

        // A child's bedroom at night: boards, faded wallpaper with a skirting, a window on the night, a rug, and
        // toys left where they fell.
        Solid("Floor", Mesh.Box(1f), HouseMaterials.WoodFloor, new Vector3(0, -0.05f, 0.5f), new Vector3(9f, 0.1f, 9f));
        // Centre z 3.2 with a thickness of 0.2 puts the wall's near face at 3.1. The skirting, the
        // window and its frame are placed against that number and must move with the wall.
        Solid("BackWall", Mesh.Box(1f), HouseMaterials.Wall, new Vector3(0, 2f, 3.2f), new Vector3(9f, 4f, 0.2f));
        Solid("LeftWall", Mesh.Box(1f), HouseMaterials.Wall, new Vector3(-4.5f, 2f, 0.5f), new Vector3(0.2f, 4f, 9f));
        Solid("RightWall", Mesh.Box(1f), HouseMaterials.Wall, new Vector3(4.5f, 2f, 0.5f), new Vector3(0.2f, 4f, 9f));
        Solid("Skirting", Mesh.Box(1f), HouseMaterials.Trim, new Vector3(0, 0.07f, 3.09f), new Vector3(9f, 0.14f, 0.03f));
        // Unlit, so the night keeps its own colours whatever the room's lamps do, and white leaves
        // the texture untinted. NightSky draws a new 256 by 256 image on each call, so each Build
        // pays for one.
        var sky = Material.Unlit(Color.White);
        sky.Name = "Menu Night Sky";
        sky.MainTexture = HouseTextures.NightSky();
        // Stands 0.015 in front of the wall's face at 3.1, because two surfaces at the same depth
        // would flicker.
        Solid("Window", Mesh.Quad(0.9f, 1.2f), sky, new Vector3(0.2f, 2.3f, 3.085f), Vector3.One);
        // Modelled around the pane's centre to fit its 0.9 by 1.2 size: the side posts at 0.49,
        // 0.08 wide, begin at 0.45, and the rails at 0.64 begin at 0.60, just where the glass
        // ends. Resizing the pane means changing these numbers too. The last rounded box is the
        // sill, which reaches into the room.
        var frame = new MeshBuilder()
            .RoundedBox(new Vector3(1.06f, 0.08f, 0.06f), 0.015f, 2, transform: Matrix4x4.CreateTranslation(0f, 0.64f, 0f))
            .RoundedBox(new Vector3(1.06f, 0.08f, 0.06f), 0.015f, 2, transform: Matrix4x4.CreateTranslation(0f, -0.64f, 0f))
            .RoundedBox(new Vector3(0.08f, 1.2f, 0.06f), 0.015f, 2, transform: Matrix4x4.CreateTranslation(-0.49f, 0f, 0f))
            .RoundedBox(new Vector3(0.08f, 1.2f, 0.06f), 0.015f, 2, transform: Matrix4x4.CreateTranslation(0.49f, 0f, 0f))
            .Box(Vector3.Zero, new Vector3(0.035f, 1.2f, 0.035f)).Box(Vector3.Zero, new Vector3(0.9f, 0.035f, 0.035f))
            .RoundedBox(new Vector3(1.2f, 0.05f, 0.2f), 0.015f, 2, transform: Matrix4x4.CreateTranslation(0f, -0.7f, -0.08f))
            .ProjectBoxUv(3f).BakeOcclusion(0.5f, 0.1f).Build("Menu Window Frame");
        Solid("WindowFrame", frame, FurnitureMaterials.DarkWood, new Vector3(0.2f, 2.3f, 3.07f), Vector3.One);
        Solid("Rug", Mesh.Box(1f), FurnitureMaterials.Rug, new Vector3(1.2f, 0.01f, 1.1f), new Vector3(2.2f, 0.02f, 1.6f));
        var teddy = new SceneObject("Teddy");
        teddy.Transform.Position = new Vector3(-0.9f, 0.12f, 1.5f);
        teddy.Transform.Rotation = MathUtil.FromEuler(-12f, 150f, 18f);
        teddy.AddComponent<MeshRenderer>().Set(PropMeshes.Teddy, PropMaterials.Plush);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(2.4f, 0.12f, 0.2f);
        ball.AddComponent<MeshRenderer>().Set(PropMeshes.Ball(0.12f), PropMaterials.ToyPlastic);
        for (int i = 0; i < 3; i++)
        {
            var block = new SceneObject("Block " + (i + 1));
            block.Transform.Position = new Vector3(-0.2f + i * 0.14f, 0.05f + (i == 2 ? 0.1f : 0f), 0.6f - (i == 2 ? 0.07f : 0f));
            block.Transform.Rotation = MathUtil.FromEuler(0f, i * 27f, 0f);
            block.AddComponent<MeshRenderer>().Set(PropMeshes.Block(0.1f), PropMaterials.PaintedWood(i == 1 ? new Color(0.8f, 0.2f, 0.15f) : new Color(0.25f, 0.45f, 0.8f)));
        }

        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(2.2f, 2.1f, 0.4f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.72f, 0.45f);
        lampLight.Intensity = 2.2f;
        lampLight.Range = 7f;

        // A narrow cold beam from above picks the jester out of the dark.
        var beam = new SceneObject("JesterBeam");
        // The beam travels 3.25 units to its target at the jester's chest height, well within its
        // range of 8.
        beam.Transform.Position = new Vector3(0.6f, 3.6f, -0.6f);
        beam.Transform.LookAt(new Vector3(1.35f, 1.0f, 1.2f));
        var beamLight = beam.AddComponent<Light>();
        beamLight.Type = LightType.Spot;
        beamLight.Color = new Color(0.75f, 0.8f, 1f);
        beamLight.SpotAngle = 38f;
        beamLight.InnerSpotAngle = 20f;
        beamLight.Intensity = 2.4f;
        beamLight.Range = 8f;

        var moon = new SceneObject("Moonlight");
        // Only the rotation is set: a directional light has a direction, and its position has no
        // effect.
        moon.Transform.Rotation = MathUtil.FromEuler(35f, 160f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color(0.45f, 0.55f, 0.8f);
        moonLight.Intensity = 0.25f;
    }

    /// <summary>The menu's jester standing on the rug, rocking in its idle, fading out and back in through <see cref="Jester_Menu"/>.</summary>
    private static void MenuJester(Vector3 at)
    {
        var body = JesterBody.Build("MenuJester");
        body.Root.Transform.Position = at;
        // Seen from the jester, the camera lies at x -1.55, z -4.4, a heading of about 199
        // degrees, so this turn points the body's +Z axis at the viewer.
        body.Root.Transform.Rotation = MathUtil.FromEuler(0f, 200f, 0f);
        var jester = body.Root.AddComponent<Jester_Menu>();
        jester.dissolveController = body.Dissolve;
        jester.startHidden = true;
    }

    /// <summary>
    /// Scale doubles as size for the unit boxes, so a scale of (9, 4, 0.2) is a wall with those
    /// measures. Meshes built to their real size, the pane and its frame, pass Vector3.One.
    /// </summary>
    private static void Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
    }
}

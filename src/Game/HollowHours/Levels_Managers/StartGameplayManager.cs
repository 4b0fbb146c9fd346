using Lantern;

namespace HollowHours;

/// <summary>
/// The first map's counterpart of the gameplay manager: pause on Escape with the sensitivity slider, the
/// return to the menu, and a sight check that makes the first object seen on the target layer vanish once
/// the player no longer sees it.
/// </summary>
public sealed class StartGameplayManager : Behaviour
{
    private const string LogTag = "[StartGameplayManager] ";

    public string menuSceneName = "Menu";
    /// <summary>Found in the scene on the first frame when unset.</summary>
    public Vantor.Player? playerController;
    public SceneObject? configPanel;
    public Slider? sensitivitySlider;
    public float minSensitivity = 0.1f;
    public float maxSensitivity = 5f;
    public float defaultSensitivity = 1f;
    /// <summary>The player's line-of-sight sensor; the first in the scene when unset.</summary>
    public LineOfSightSensor? sightSensor;
    public string targetLayer = "Dolmark";

    public SceneObject? currentTarget;
    public bool isTracking;
    public bool isPaused;

    private bool _destroyed;
    private readonly List<SceneObject> _detectionBuffer = new(16);
    private int _targetLayerIndex = -1;
    private bool _layerCached;

    protected override void Start()
    {
        try
        {
            if (configPanel != null) configPanel.SetActive(false);
            if (sensitivitySlider != null)
            {
                sensitivitySlider.MinValue = minSensitivity;
                sensitivitySlider.MaxValue = maxSensitivity;
            }
            if (playerController == null) playerController = Engine.Current?.Scenes.FindFirst<Vantor.Player>();
            if (playerController == null) Log.Warning(LogTag + "Could NOT find any Vantor.Player in the scene. Sensitivity slider may not work.", this);
            else if (sensitivitySlider != null) playerController.LinkSensitivitySlider(sensitivitySlider);
            ResumeGame();

            if (sightSensor == null) sightSensor = Engine.Current?.Scenes.FindFirst<LineOfSightSensor>();
            if (sightSensor == null) Log.Warning(LogTag + "No line-of-sight sensor assigned or found in the scene. Target detection disabled.", this);

            if (!string.IsNullOrEmpty(targetLayer))
            {
                _targetLayerIndex = Layers.NameToLayer(targetLayer);
                _layerCached = true;
                if (_targetLayerIndex < 0)
                    Log.Warning(LogTag + "Layer '" + targetLayer + "' does not exist. Target detection disabled.", this);
            }

            var cleanup = MemoryCleanupService.Instance;
            if (cleanup != null) cleanup.CleanupAfterSceneTransition();
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Start failed: " + e.Message + "\n" + e.StackTrace, this);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) TogglePause();
        if (isPaused || sightSensor == null || !_layerCached || _targetLayerIndex < 0) return;

        if (isTracking)
        {
            if (currentTarget != null && sightSensor.IsDetected(currentTarget)) return;
            // Seen, then no longer seen: it is gone.
            if (currentTarget != null) currentTarget.SetActive(false);
            currentTarget = null;
            isTracking = false;
            return;
        }

        sightSensor.GetDetections(_detectionBuffer);
        for (int i = 0; i < _detectionBuffer.Count; i++)
        {
            var seen = _detectionBuffer[i];
            if (seen == null || seen.Layer != _targetLayerIndex) continue;
            currentTarget = seen;
            isTracking = true;
            return;
        }
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        CancelInvoke();
        ReleaseHolds();   // time and the cursor outlive the scene
    }

    public void TogglePause()
    {
        if (isPaused) ResumeGame(); else PauseGame();
    }

    /// <summary>Holds time, the cursor and the controls behind the settings panel.</summary>
    public void PauseGame()
    {
        if (_destroyed) return;
        isPaused = true;
        if (configPanel != null) configPanel.SetActive(true);
        Time.Holds.Hold(this);
        Input.CursorHolds.Hold(this);
        SetPlayerControls(false);
    }

    /// <summary>Gives back what the pause took, and nothing another owner holds.</summary>
    public void ResumeGame()
    {
        if (_destroyed) return;
        isPaused = false;
        if (configPanel != null) configPanel.SetActive(false);
        ReleaseHolds();
    }

    private void ReleaseHolds()
    {
        if (Engine.Current is null) return;
        Time.Holds.Release(this);
        Input.CursorHolds.Release(this);
        SetPlayerControls(true);
    }

    public void ResetSensitivity()
    {
        if (sensitivitySlider != null) sensitivitySlider.Value = defaultSensitivity;
    }

    /// <summary>Takes (off) or gives back (on) this manager's hold on the controls of its own player, else through the level manager, else of the first player found.</summary>
    public void SetPlayerControls(bool enabled)
    {
        if (playerController != null)
        {
            playerController.Controls.Holds.Set(this, !enabled);
            return;
        }
        var level = LevelManager.Instance;
        if (level != null)
        {
            level.SetPlayerControls(this, enabled);
            return;
        }
        playerController = Engine.Current?.Scenes.FindFirst<Vantor.Player>();
        if (playerController != null) playerController.Controls.Holds.Set(this, !enabled);
    }

    public void ReturnToMenu()
    {
        isPaused = false;
        ReleaseHolds();
        BootOrchestrator.ResetForNextScene();
        var cleanup = MemoryCleanupService.Instance;
        if (cleanup != null) cleanup.CleanupAfterSceneTransition();
        Engine.Current?.Scenes.Load(menuSceneName);
    }
}

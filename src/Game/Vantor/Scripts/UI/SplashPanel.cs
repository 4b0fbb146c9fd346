using Lantern;

namespace Vantor.UI;

/// <summary>One panel of the splash sequence: shown for <see cref="displayTime"/> seconds with its sound.</summary>
[Serializable]
public sealed class SplashPanel
{
    public CanvasGroup? panel;
    /// <summary>Seconds of game time the panel stays in view between its fades.</summary>
    public float displayTime = 2f;
    public AudioClip? soundEffect;
}

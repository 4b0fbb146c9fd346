namespace Lantern;

/// <summary>Where a video player's frames come from.</summary>
public enum VideoSource { VideoClip }

/// <summary>Where a video player's frames go.</summary>
public enum VideoRenderMode { RenderTexture }

/// <summary>Where a video player's sound goes: nowhere, or to an audio source in the world.</summary>
public enum VideoAudioOutputMode { None, AudioSource }

namespace Lantern.NativeServices;

/// <summary>What the update service knows about a newer published version.</summary>
public enum UpdateStatus { Undetermined, UpdateAvailable, NoUpdate, UpdateInProgress, UpdateDownloaded }

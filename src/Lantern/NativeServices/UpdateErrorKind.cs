namespace Lantern.NativeServices;

/// <summary>Why the update service could not answer.</summary>
public enum UpdateErrorKind { Undetermined, NoNetwork, NotCompatible, InfoUnavailable, NoUpdateAvailable, AlreadyInProgress, CancelledByUser, Internal }

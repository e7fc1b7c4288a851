namespace Zindle.Core.Push;

/// <summary>The outcome of the push service's prerequisite check.</summary>
public enum PushDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableOther,
}

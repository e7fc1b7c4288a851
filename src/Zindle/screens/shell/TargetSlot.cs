using Zindle.Core;

namespace Zindle.Screens.Shell;

/// <summary>Which of the four environment slots a running mode reads.</summary>
public static class TargetSlot
{
    /// <summary>The value for <paramref name="mode"/>: Dev, Demo and Custom have their own slot, every other mode the default.</summary>
    public static T Pick<T>(RunningMode mode, T forDev, T forDemo, T forCustom, T byDefault) => mode switch
    {
        RunningMode.Dev => forDev,
        RunningMode.Demo => forDemo,
        RunningMode.Custom => forCustom,
        _ => byDefault,
    };
}

namespace Zindle.Screens.Account;

/// <summary>Opens an address in the user's browser; false when no browser could be started.</summary>
public interface IBrowserOpener
{
    bool Open(Uri address);
}

namespace Zindle.Platform.Web;

/// <summary>Opens an address outside the game, in the user's own browser or mail program.</summary>
public interface ISystemBrowser
{
    void Open(Uri address);
}

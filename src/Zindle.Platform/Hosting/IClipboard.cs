/*
 * Text-only clipboard contract that a platform backend exposes to its callers.
 */
namespace Zindle.Platform.Hosting;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

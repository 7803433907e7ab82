namespace StuntCycle.UI;

/// <summary>Pages the menus and the privacy panel open in the browser; when none opens, the player is told so instead of seeing nothing.</summary>
public static class MenuLinks
{
    public const string NotOpenedText = "The page could not be opened: no web browser answered.";

    public static bool Open(string? url)
    {
        if (Engine.Platform.Application.OpenUrl(url)) return true;
        Engine.UI.Toast.Show(NotOpenedText);
        return false;
    }
}

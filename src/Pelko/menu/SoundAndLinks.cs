/*
 * Flips the audio setting from two home-panel buttons and opens the game's web links. After either
 * press one sound button is shown and the other hidden; the visible one names the current state,
 * so pressing it switches to the opposite. Link buttons go through Global to one shared Open.
 */
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    public void onButtonSoundOn()
    {
        Global.data.settings.audio = false;
        var home = Global.canvas.FindChild("Home");
        home.FindChild("Button Sound On").SetActive(false);
        home.FindChild("Button Sound Off").SetActive(true);
        Global.onSaveData();
    }

    public void onButtonSoundOff()
    {
        Global.data.settings.audio = true;
        var home = Global.canvas.FindChild("Home");
        home.FindChild("Button Sound On").SetActive(true);
        home.FindChild("Button Sound Off").SetActive(false);
        // Runs once audio is true again; the handler that turns sound off makes no such call.
        Click();
        Global.onSaveData();
    }

    public void onButtonFacebook() => Global.onFacebook();

    public void onButtonWebsite() => Global.onWebsite();
}

public partial class Global
{
    public static void onPlaystore() => Open(PelkoGame.Settings.LinkPlaystore);
    public static void onAppstore() => Open(PelkoGame.Settings.LinkAppstore);
    public static void onFacebook() => Open(PelkoGame.Settings.LinkFacebook);
    public static void onWebsite() => Open(PelkoGame.Settings.LinkWebsite);

    /// <summary>Hands an address to the system; the game neither waits nor learns the outcome.
    /// Only web addresses are passed on.</summary>
    private static void Open(string url)
    {
        // An empty or relative address does not parse as absolute and is dropped silently.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)) return;
        Engine.Current!.Urls.Open(uri.AbsoluteUri);
    }
}

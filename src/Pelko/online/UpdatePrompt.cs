/*
 * Copies a successful settings reply into the saved settings, and closes the update prompt on
 * either answer, with yes opening the store or web site first.
 */
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    /// <summary>Applies a successful settings reply.</summary>
    internal void onApplySettings(Network.Settings reply)
    {
        Global.secondsSettingsUpdated = 0;
        // The flag is only raised here: a reply of 1.3 against a running 1.2 sets it, while an
        // equal or lower version leaves it as it was.
        if (reply.version > Global.version) Global.isNewUpdateAvailable = true;
        var s = Global.data.settings;
        s.adBanner = reply.adBanner;
        s.adVideo = reply.adVideo;
        s.adPersonal = reply.adPersonal;
        s.adVideoInterval = reply.adVideoInterval;
        // The next settings request sends this code and the updated value back.
        s.code = reply.code;
        s.updated = reply.updated;
        Global.onSaveData();
    }

    public void onButtonUpdateYes()
    {
        // A phone opens its store; the desktop game is had from the game's web site.
        if (engine.Platform == DevicePlatform.Android) Global.onPlaystore();
        else if (engine.Platform == DevicePlatform.Desktop) Global.onWebsite();
        else Global.onAppstore();
        Global.canvas.FindChild("Fade").SetActive(false);
        Global.canvas.FindChild("Update").SetActive(false);
    }

    public void onButtonUpdateNo()
    {
        Click();
        Global.canvas.FindChild("Fade").SetActive(false);
        Global.canvas.FindChild("Update").SetActive(false);
    }
}

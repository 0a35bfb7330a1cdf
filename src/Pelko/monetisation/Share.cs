using System.Collections;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    public const string ScreenshotFileName = "pelko-screenshot.png";

    /// <summary>Reduces the home panel to the title and the best-score bubble, then captures.</summary>
    public void onButtonShare()
    {
        var home = Global.canvas.FindChild("Home");
        for (int i = 0; i < home.ChildCount; i++) home.GetChild(i).SetActive(false);
        home.FindChild("Text Title").SetActive(true);
        home.FindChild("Bubble").SetActive(true);
        StartCoroutine(CaptureScreenShot());
    }

    /// <summary>Waits for the end of the frame, writes the screen to a PNG and opens the share sheet.
    /// When the picture cannot be written or the sheet cannot be opened, the failure is logged
    /// and the home panel comes back as after a share.</summary>
    public IEnumerator CaptureScreenShot()
    {
        yield return WaitForEndOfFrame.Instance;
        string path = Path.Combine(engine.CacheFolder, ScreenshotFileName);
        try
        {
            var capture = engine.Capture;
            if (capture != null)
            {
                int w = capture.Width, h = capture.Height;
                byte[] rgb = capture.CaptureRgb();
                File.WriteAllBytes(path, PngWriter.EncodeRgb(rgb, w, h));
            }
            string link = engine.Platform switch
            {
                DevicePlatform.Android => PelkoGame.Settings.LinkPlaystore,
                DevicePlatform.Desktop => PelkoGame.Settings.LinkWebsite,
                _ => PelkoGame.Settings.LinkAppstore,
            };
            var request = new ShareRequest
            {
                FilePath = path,
                Subject = "Pelko",
                Text = "Pelko\nHow far can you go?\n" + link,
                Callback = (result, target) => onCompleteScreenShot(),
            };
            engine.Share.Share(request);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            engine.Log.Warning("the screenshot could not be shared (" + path + "): " + e.Message);
            onCompleteScreenShot();
        }
    }

    public void onCompleteScreenShot()
    {
        var home = Global.canvas.FindChild("Home");
        for (int i = 0; i < home.ChildCount; i++) home.GetChild(i).SetActive(true);
        home.FindChild("Button Sound On").SetActive(Global.data.settings.audio);
        home.FindChild("Button Sound Off").SetActive(!Global.data.settings.audio);
    }
}

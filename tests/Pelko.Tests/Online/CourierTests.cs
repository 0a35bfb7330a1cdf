using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Protocol;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>The exchanges' network side: the frame hands a request over and plays on; the post
/// and the reply's reading happen elsewhere; the outcome is applied on a later frame.</summary>
public class CourierTests
{
    /// <summary>An HTTP service whose post holds its caller until the test lets it go, as a
    /// slow connection would, and then answers with a settings reply.</summary>
    private sealed class HeldHttp : IHttpService, IDisposable
    {
        private readonly ManualResetEventSlim _open = new();
        public readonly ManualResetEventSlim Entered = new();
        public int PostThread;
        public string Reply = "";

        public Task<HttpResult> PostForm(string url, string field, string value)
        {
            PostThread = Environment.CurrentManagedThreadId;
            Entered.Set();
            _open.Wait(TimeSpan.FromSeconds(30));
            // Read once let go: the test writes it just before.
            return Task.FromResult(new HttpResult { Text = Reply });
        }

        public void Open() => _open.Set();

        public void Dispose()
        {
            _open.Dispose();
            Entered.Dispose();
        }
    }

    [Fact]
    public void The_frame_plays_on_while_a_post_is_held_and_applies_its_reply_on_a_later_frame()
    {
        using var http = new HeldHttp();
        var game = TestGame.StartWith(http, "http://127.0.0.1:9/pelko.php");
        int frameThread = Environment.CurrentManagedThreadId;

        // The start-up settings exchange was handed over on the first frame; frames go on
        // while its post is held, the flags at loading.
        game.Step(60);
        Assert.True(http.Entered.Wait(TimeSpan.FromSeconds(15)), "nothing was posted");
        Assert.NotEqual(frameThread, http.PostThread);
        Assert.Equal(Network.STATUS_LOADING, Network.isSettingsLoading);
        Assert.Equal(0, Global.data.settings.code);

        http.Reply = CryptoHelper.Encrypt(WireWriter.ToJson(new Network.Settings { status = Wire.Ok, version = 99, code = 5, updated = "2026-12-24" }));
        http.Open();
        game.StepUntilReply(() => Network.isSettingsLoading == Network.STATUS_COMPLETED);
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusSettingsLoading);
        Assert.Equal(5, Global.data.settings.code);
        Assert.Equal("2026-12-24", Global.data.settings.updated);
        Assert.True(Global.isNewUpdateAvailable);
    }
}

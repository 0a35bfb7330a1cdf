using System.Text;
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>Byte-for-byte guards of what leaves the game and what the service answers. The
/// expected texts under WireGuard/ were taken from a build before the wire moved into a project
/// of its own; they must not change when code moves around. The board replies have since put the
/// rank after the rows (so the replies of one top list share their beginning and the service
/// seals it once): exchange.txt holds today's bytes, exchange-earlier.txt those of the releases
/// before, and the two must agree request for request and reply for reply as JSON objects,
/// which is how every release of the game reads a reply (by key, in any order). A failing run
/// leaves the texts it saw beside the test binaries (*.actual.txt) for comparison.</summary>
public class WireGuardTests
{
    private const string OtherUid = "00000000000000000000000000000001";
    private const string ThirdUid = "00000000000000000000000000000002";
    private const string OwnUid = "0123456789abcdef0123456789abcdef";
    private const string RowSecret = "a row secret for the guard test";

    private static string Expected(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "WireGuard", name)).ReplaceLineEndings("\n");

    private static void AssertSame(string name, string actual)
    {
        string expected = Expected(name);
        if (expected != actual)
            File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "WireGuard", Path.ChangeExtension(name, ".actual.txt")), actual);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_first_launch_record_is_stored_as_before()
    {
        var game = TestGame.Start(tutorialDone: false);
        string stored = game.Store.GetString("data")!;
        AssertSame("first-launch.txt", stored + "\n" + CryptoHelper.Decrypt(stored) + "\n");
    }

    [Fact]
    public void Settings_register_and_rank_exchange_the_same_bytes_as_before()
    {
        var saved = Network.NewUid;
        try
        {
            using var board = new LiveBoard(rowSecret: RowSecret);
            var transcript = new StringBuilder();

            // Another player first, so the rows carry an opaque id made with the row secret.
            var otherHttp = new TranscriptHttp(transcript);
            var other = OnlineSteps.StartOnline(board, otherHttp);
            Network.NewUid = () => OtherUid;
            Global.data.score = 50;
            Register(other, "Pippa");

            // A name with a quote, a backslash and letters beyond ASCII, for the escaping.
            var thirdHttp = new TranscriptHttp(transcript);
            var third = OnlineSteps.StartOnline(board, thirdHttp);
            Network.NewUid = () => ThirdUid;
            Global.data.score = 12;
            Register(third, "Zoë \"Q\" \\ 名前");

            var http = new TranscriptHttp(transcript);
            var game = OnlineSteps.StartOnline(board, http);
            Network.NewUid = () => OwnUid;
            Global.data.score = 12;
            Register(game, "Wire");
            Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);

            game.Click("Ranking/Box/Button Close");
            Global.data.score = 13;
            game.Click("Home/Button Ranks");
            game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
            Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);

            Assert.Equal(7, http.Count + otherHttp.Count + thirdHttp.Count);
            AssertSame("exchange.txt", transcript.ToString());
            AssertSameObjects(Expected("exchange-earlier.txt"), transcript.ToString());
        }
        finally
        {
            Network.NewUid = saved;
        }
    }

    /// <summary>The same exchanges: every request and reply status the same bytes, every reply
    /// the same JSON object (the same keys and values, in any order).</summary>
    private static void AssertSameObjects(string earlier, string now)
    {
        var before = earlier.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        var after = now.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            // POST line, the request's base64 and its text, the reply's status, base64 and text.
            var b = before[i].Split('\n');
            var a = after[i].Split('\n');
            Assert.Equal(6, a.Length);
            Assert.Equal(b[..4], a[..4]);
            using var replyBefore = System.Text.Json.JsonDocument.Parse(b[5]);
            using var replyNow = System.Text.Json.JsonDocument.Parse(a[5]);
            Assert.True(System.Text.Json.JsonElement.DeepEquals(replyBefore.RootElement, replyNow.RootElement), $"reply {i + 1}: {a[5]} is not {b[5]}");
        }
    }

    private static void Register(TestGame game, string name)
    {
        game.Click("Home/Button Ranks");
        game.TypeName(name);
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
    }

    /// <summary>Real HTTP that writes down every request (path, field, the encrypted value and
    /// its text) and every reply (status, the body and its text).</summary>
    private sealed class TranscriptHttp(StringBuilder transcript) : IHttpService
    {
        private readonly FormPostHttp _inner = new();
        public int Count;

        public async Task<HttpResult> PostForm(string url, string field, string value)
        {
            var result = await _inner.PostForm(url, field, value).ConfigureAwait(false);
            lock (transcript)
            {
                Count++;
                transcript.Append("POST ").Append(new Uri(url).AbsolutePath).Append(' ').Append(field).Append('\n');
                transcript.Append(value).Append('\n');
                transcript.Append(CryptoHelper.Decrypt(value)).Append('\n');
                transcript.Append("REPLY ").Append(result.StatusCode).Append(result.IsHttpError || result.IsNetworkError ? " failed" : "").Append('\n');
                transcript.Append(result.Text).Append('\n');
                transcript.Append(CryptoHelper.Decrypt(result.Text)).Append("\n\n");
            }
            return result;
        }
    }
}

using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>The day and the daily file a game is started with (the command line's --day and the
/// data folder's daily.json) are the ones it uses.</summary>
public sealed class DailyStartOptionsTests
{
    [Fact]
    public void The_home_screen_offers_the_best_kept_for_the_day_the_game_was_started_on()
    {
        var settings = TestGame.Settings();
        CryptoHelper.SECRET_KEY = settings.PassPhrase;
        var daily = new MemoryStore();
        daily.SetString("best.2027-03-01", "12");
        var engine = PelkoGame.Create(new GameOptions
        {
            Settings = settings,
            Seed = 1,
            Store = new MemoryStore(),
            DailyStore = daily,
            UtcNow = () => new DateTime(2027, 3, 1, 23, 0, 0, DateTimeKind.Utc),
            Log = new ConsoleLog(),
        });
        new HeadlessHost(engine).Step();

        Assert.Same(daily, DailyPath.Store);
        Assert.Equal("1 MAR · BEST 12", Global.canvas.FindPath("Home/Button Daily/Text Daily Best")!.RequireComponent<Label>().Text);
    }
}

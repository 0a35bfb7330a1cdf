using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The share's picture is taken once the frame that tidied the home screen is drawn,
/// as a window host draws between a frame's step and its end.</summary>
public sealed class ShareCaptureTests
{
    /// <summary>A capture that notes whether the host had drawn the frame, and what the home
    /// screen showed, when the picture was taken.</summary>
    private sealed class WatchingCapture : IScreenCapture
    {
        public bool Drawn;
        public readonly List<(bool drawn, string[] home)> Taken = new();
        public int Width => 4;
        public int Height => 4;
        public byte[] CaptureRgb()
        {
            var home = Global.canvas.FindChild("Home").Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
            Taken.Add((Drawn, home));
            return new byte[Width * Height * 3];
        }
    }

    [Fact]
    public void The_picture_is_taken_after_the_frame_is_drawn_with_only_the_title_and_the_best()
    {
        var game = TestGame.Start();
        var capture = new WatchingCapture();
        game.Engine.Capture = capture;
        game.Engine.Share = new RecordingShareSheet();
        var at = game.Host.PixelCenterOf(game.Find("Home/Button Share"));
        var input = game.Engine.Input;
        input.Move(at);
        input.Down(at);
        input.Up(at);

        // One frame as a window runs it: the step, the drawing, then the end of the frame.
        game.Engine.Tick(HeadlessHost.FrameTime);
        Assert.Empty(capture.Taken);
        capture.Drawn = true;
        game.Engine.EndOfFrame();

        var (drawn, home) = Assert.Single(capture.Taken);
        Assert.True(drawn, "the picture was taken before the frame was drawn");
        Assert.Equal(new[] { "Text Title", "Bubble" }, home);
    }
}

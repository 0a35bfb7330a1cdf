using System.Numerics;

namespace Pelko.Platform;

/// <summary>Runs the engine without a window or sound: a fixed frame (1/30 s unless asked for
/// another rate), input scripted into the same path the window feeds. Tests step it frame by
/// frame; the desktop's frame loop paces it in real time.</summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 30f;

    public readonly Engine Engine;

    /// <summary>Called before each frame (the autopilot plays from here).</summary>
    public Action? BeforeFrame;

    public long Frames { get; private set; }

    /// <summary>Seconds of game time in each frame.</summary>
    public readonly float FrameSeconds;

    public HeadlessHost(Engine engine, int framesPerSecond = 30)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "A frame rate is a positive number.");
        Engine = engine;
        FrameSeconds = framesPerSecond == 30 ? FrameTime : 1f / framesPerSecond;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke();
            Engine.Tick(FrameSeconds);
            Engine.EndOfFrame();
            Frames++;
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // --- scripted pointer, in window pixels with y growing upwards ---

    public void Press(Vector2 pixels) => Engine.Input.Down(pixels);
    public void Release(Vector2 pixels) => Engine.Input.Up(pixels);

    /// <summary>Press and release at one point within one frame, then step it.</summary>
    public void Tap(Vector2 pixels)
    {
        Engine.Input.Move(pixels);
        Engine.Input.Down(pixels);
        Engine.Input.Up(pixels);
        Step();
    }

    /// <summary>A swipe: press at <paramref name="from"/> in one frame, release at <paramref name="to"/> in the next.</summary>
    public void Swipe(Vector2 from, Vector2 to)
    {
        Engine.Input.Move(from);
        Engine.Input.Down(from);
        Step();
        Engine.Input.Move(to);
        Engine.Input.Up(to);
        Step();
    }

    public Vector2 ScreenCenter => new(Engine.ScreenWidth * 0.5f, Engine.ScreenHeight * 0.5f);

    /// <summary>The centre of a laid-out UI element, in window pixels (y up).</summary>
    public Vector2 PixelCenterOf(SceneObject uiObject)
    {
        Engine.Ui.Layout();
        var rt = uiObject.GetComponent<RectTransform>() ?? throw new ArgumentException($"{uiObject.Name} is not a UI element.");
        var r = rt.CanvasRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f) * Engine.Ui.Scale;
    }

    /// <summary>Clicks a button the way a player does: press and release over its middle.</summary>
    public void Click(SceneObject button) => Tap(PixelCenterOf(button));
}

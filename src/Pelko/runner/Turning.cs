/*
 * Turns pointer swipes and key presses into quarter turns of the runner. onSwipe reads the frame's
 * input and passes a direction to ApplySwipe, which checks the slant and the tutorial state before
 * calling onTurnLeft or onTurnRight. Those change Global.playerDirection, record the turn and then
 * call onConnectingPlatform.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    /// <summary>Reads this frame's pointer (and the keyboard's turns) and may turn.</summary>
    public void onSwipe()
    {
        var input = engine.Input;
        if (input.PressedThisFrame) firstPressPos = input.PressPosition;
        if (input.ReleasedThisFrame)
        {
            secondPressPos = input.ReleasePosition;
            var d = secondPressPos - firstPressPos;
            // Normalising a zero vector would give NaN. A tap without movement stays zero instead
            // and fails both X tests in ApplySwipe.
            currentSwipe = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
            ApplySwipe(currentSwipe);
        }
        // Desktop keys, in the order they were pressed: the same rules and turns as a swipe
        // in that direction.
        var keys = input.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            // A held key must not count again, or one long press of Left while heading right would
            // turn to straight and then on to left.
            if (k.Repeat) continue;
            if (k.Key is Key.Left or Key.A) ApplySwipe(new Vector2(-1f, 0f));
            else if (k.Key is Key.Right or Key.D) ApplySwipe(new Vector2(1f, 0f));
        }
    }

    private void ApplySwipe(Vector2 swipe)
    {
        // The swipe has length 1, so Y measures slant alone, whatever the swipe's length.
        if (swipe.X < 0f && swipe.Y > -Tuning.SwipeMaxSlant && swipe.Y < Tuning.SwipeMaxSlant)
        {
            // Once the tutorial is done, any turn goes through. Before that, only the swipe the
            // current stop waits for counts: 3 for left, 1 for right.
            if (Global.data.settings.tutorials != 0) onTurnLeft();
            else if (Global.tutorials == 3)
            {
                EndTutorialStop("Tutorial Left");
                // With 4 set, the next "Cross" trigger marks the tutorial as done in the settings.
                Global.tutorials = 4;
                onTurnLeft();
            }
        }
        if (swipe.X > 0f && swipe.Y > -Tuning.SwipeMaxSlant && swipe.Y < Tuning.SwipeMaxSlant)
        {
            if (Global.data.settings.tutorials != 0) onTurnRight();
            else if (Global.tutorials == 1)
            {
                EndTutorialStop("Tutorial Right");
                Global.tutorials = 2;
                onTurnRight();
            }
        }
    }

    /// <summary>
    /// Undoes what the corner trigger did: the model's animation runs again, the hint is hidden and
    /// the state returns to gameplay.
    /// </summary>
    private static void EndTutorialStop(string hint)
    {
        var animator = RunnerModelAnimator();
        if (animator != null) animator.Speed = 1f;
        Camera.Main!.GameObject.FindChild(hint).SetActive(false);
        Global.GAME_STATE = Global.STATE_GAMEPLAY;
    }

    public void onTurnLeft()
    {
        int before = Global.playerDirection;
        // A turn moves one step towards left, so right becomes straight and straight becomes left.
        // Already heading left, nothing is recorded or connected.
        if (before == Global.DIRECTION_STRAIGHT) Global.playerDirection = Global.DIRECTION_LEFT;
        else if (before == Global.DIRECTION_RIGHT) Global.playerDirection = Global.DIRECTION_STRAIGHT;
        else return;
        TimingLens.NoteTurn(before);
        GameStats.NoteTurn('L');
        onConnectingPlatform();
    }

    public void onTurnRight()
    {
        int before = Global.playerDirection;
        if (before == Global.DIRECTION_STRAIGHT) Global.playerDirection = Global.DIRECTION_RIGHT;
        else if (before == Global.DIRECTION_LEFT) Global.playerDirection = Global.DIRECTION_STRAIGHT;
        else return;
        // The old heading is passed because the timing is measured along the way the runner was
        // going before this turn.
        TimingLens.NoteTurn(before);
        GameStats.NoteTurn('R');
        onConnectingPlatform();
    }

    /// <summary>The tap control: starts a run from the idle state, nothing otherwise.</summary>
    public void onButtonTap()
    {
        if (Global.GAME_STATE == Global.STATE_IDLE) onGameStart();
    }
}

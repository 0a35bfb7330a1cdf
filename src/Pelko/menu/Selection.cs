/*
 * Runs the character selection panel: browsing the roster, unlocking with gems and choosing who
 * runs. Global.selection holds the character on show, while Global.data.settings.character holds
 * the chosen one and changes only on select-and-play. Opening the panel copies the chosen index
 * into the browsing one, and browsing swaps the model and refreshes the buttons. Unlocking takes
 * two steps, a price check that raises a Yes/No prompt and then the payment.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    public const string TextAskUnlock = "Would you like\nto unlocked?";
    /// <summary>
    /// The price is written out here, so a change to Tuning.UnlockPrice must be repeated in this
    /// text.
    /// </summary>
    public const string TextNeedGems = "Require 99 gems\nto unlcoked";

    private static SceneObject SelectionPanel => Global.canvas.FindChild("Selection");

    public void onButtonSelection()
    {
        Click();
        Global.canvas.FindChild("Home").SetActive(false);
        var panel = SelectionPanel;
        panel.SetActive(true);
        SetGemLabel();
        panel.FindChild("Button Play").SetActive(true);
        panel.FindChild("Button Lock").SetActive(false);
        panel.FindChild("Text Notification").SetActive(false);
        Global.selection = Global.data.settings.character;
    }

    public void onButtonNextCharacter()
    {
        Click();
        Global.selection += 1;
        // Wraps past the end: with 5 characters, 4 goes to 5 and then to 0.
        if (Global.selection >= Global.ins.characters.Length) Global.selection = 0;
        ShowCharacter(Global.selection);
        ButtonsForShownCharacter();
    }

    public void onButtonPreviousCharacter()
    {
        Click();
        Global.selection -= 1;
        if (Global.selection < 0) Global.selection = Global.ins.characters.Length - 1;
        ShowCharacter(Global.selection);
        ButtonsForShownCharacter();
    }

    public void onButtonLocked()
    {
        Click();
        var panel = SelectionPanel;
        var note = panel.FindChild("Text Notification");
        // Exactly 99 gems is enough; 98 gets the notice instead.
        if (Global.data.gems >= Tuning.UnlockPrice)
        {
            note.RequireComponent<Label>().Text = TextAskUnlock;
            note.SetActive(true);
            panel.FindChild("Button Cancel").SetActive(false);
            panel.FindChild("Button Lock").SetActive(false);
            panel.FindChild("Button Yes").SetActive(true);
            panel.FindChild("Button No").SetActive(true);
        }
        else
        {
            note.RequireComponent<Label>().Text = TextNeedGems;
            note.SetActive(true);
        }
    }

    /// <summary>
    /// Relies on onButtonLocked having checked the price before showing Yes, since the gems are
    /// deducted here without another check.
    /// </summary>
    public void onButtonYesUnlocked()
    {
        Click();
        Global.data.gems -= Tuning.UnlockPrice;
        // Must precede ButtonsForShownCharacter, which reads this status to swap Lock for Play.
        Global.data.settings.characters[Global.selection].status = 1;
        SetGemLabel();
        ButtonsForShownCharacter();
        Global.onSaveData();
    }

    public void onButtonNoUnlocked()
    {
        Click();
        ButtonsForShownCharacter();
    }

    public void onButtonSelectAndPlay()
    {
        Click();
        Global.data.settings.character = Global.selection;
        // onGameInitialize puts a model in only when the runner has none, so the chosen one must
        // be in place first.
        ShowCharacter(Global.data.settings.character);
        Global.onSaveData();
        onGameInitialize();
    }

    public void onButtonSelectionCancel()
    {
        Click();
        Global.canvas.FindChild("Home").SetActive(true);
        SelectionPanel.SetActive(false);
        // Drops the browsed character by restoring the saved one's model; Global.selection is
        // reset at the next opening.
        ShowCharacter(Global.data.settings.character);
    }

    /// <summary>Replaces the runner model with character k and lets the runner grow in with it.</summary>
    private static void ShowCharacter(int k)
    {
        var runner = Global.character;
        if (runner.ChildCount > 0) SceneObject.Destroy(runner.GetChild(0));
        Character.PutModel(Global.ins.characters[k]);
        runner.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// Derives Play or Lock from the status (0 is locked) and clears any open unlock prompt,
    /// bringing back Cancel.
    /// </summary>
    private static void ButtonsForShownCharacter()
    {
        var panel = SelectionPanel;
        int status = Global.data.settings.characters[Global.selection].status;
        panel.FindChild("Button Play").SetActive(status != 0);
        panel.FindChild("Button Lock").SetActive(status == 0);
        panel.FindChild("Button Cancel").SetActive(true);
        panel.FindChild("Text Notification").SetActive(false);
        panel.FindChild("Button Yes").SetActive(false);
        panel.FindChild("Button No").SetActive(false);
    }

    private static void SetGemLabel() =>
        Formats.ShowTwoDigit(SelectionPanel.FindChild("Bubble").FindChild("Text Gem").RequireComponent<Label>(), Global.data.gems);
}

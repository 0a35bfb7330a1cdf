using System.Globalization;
using System.Numerics;
using Pelko.Platform;
using Pelko.Protocol;

namespace Pelko;

/// <summary>The four inset helpers of a UI rectangle.</summary>
public static class RectInsets
{
    public static void SetLeft(RectTransform rt, float left) => rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);
    /// <summary>
    /// The stored offset runs the other way from the inset, so the sign is flipped: an inset of 10
    /// stores -10 in X and keeps Y.
    /// </summary>
    public static void SetRight(RectTransform rt, float right) => rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);
    public static void SetTop(RectTransform rt, float top) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -top);
    public static void SetBottom(RectTransform rt, float bottom) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, bottom);
}

public partial class Manager
{
    /// <summary>
    /// Serves both the content height and the step between rows, so the two stay in line: three
    /// rows give a height of 390 and sit at -70, -200 and -330.
    /// </summary>
    private const float RowPitch = 130f;
    private const float FirstRowY = -70f;
    private const float RowInset = 10f;
    private static readonly Color OwnRowColor = new(1f, 0f, 0f, 1f);
    private static readonly Color OtherRowColor = new(0f, 0f, 0f, 1f);

    private static SceneObject RankingPanel => Global.canvas.FindChild("Ranking");

    public void onButtonRanks()
    {
        Click();
        Global.canvas.FindChild("Home").SetActive(false);
        Global.canvas.FindChild("Ranking").SetActive(true);
        Global.isRankingShow = true;
        engine.Ads.HideBanner(false);
        onRanks();
    }

    /// <summary>
    /// Nothing here stops a running exchange: its reply can still set the flags and change the
    /// views under the hidden panel.
    /// </summary>
    public void onButtonRanksCancel()
    {
        Click();
        Global.canvas.FindChild("Home").SetActive(true);
        Global.canvas.FindChild("Ranking").SetActive(false);
        Global.isRankingShow = false;
        StartCoroutine(ShowBannerWhenReady());
    }

    /// <summary>Chooses the view from the stored identifier and the ranking flags.</summary>
    public void onRanks()
    {
        HideAllButFrame();
        var panel = RankingPanel;
        bool registered = Global.data.uid.Length > 0;
        int phase = Network.isRankingLoading;
        int status = Network.statusRankingLoading;
        if (registered)
        {
            if (phase == Network.STATUS_NOT_LOAD) { ShowLoadingAndFetch(); }
            else if (phase == Network.STATUS_LOADING) panel.FindChild("Loading").SetActive(true);
            else if (phase == Network.STATUS_COMPLETED && status == Network.STATUS_SUCCESS)
            {
                if (Global.secondsRankingUpdated > Tuning.RankingFreshSeconds || Global.scoreLastUpdated != Global.data.score) ShowLoadingAndFetch();
                else panel.FindChild("Ranks").SetActive(true);
            }
            else if (phase == Network.STATUS_COMPLETED && status == Network.STATUS_ERROR_SERVER) panel.FindChild("Error").SetActive(true);
        }
        else
        {
            if (phase == Network.STATUS_NOT_LOAD) ShowRegister(null);
            else if (phase == Network.STATUS_LOADING) panel.FindChild("Loading").SetActive(true);
            else if (phase == Network.STATUS_COMPLETED && status == Network.STATUS_ERROR_NAME) ShowRegister(_nameRefusal);
            else if (phase == Network.STATUS_COMPLETED && status == Network.STATUS_ERROR_SERVER) panel.FindChild("Error").SetActive(true);
        }
    }

    private void ShowLoadingAndFetch()
    {
        RankingPanel.FindChild("Loading").SetActive(true);
        StartCoroutine(Network.onRanks());
    }

    /// <summary>The name entry's error labels: the one the scene has always had (a taken or too
    /// short name), and one for each other reason the name rules give.</summary>
    private static readonly string[] NameErrorLabels = ["Text Error", "Text Error Long", "Text Error Letters", "Text Error Script", "Text Error Look-alike"];

    /// <summary>The label of the last refusal the board gave the name entry.</summary>
    private string _nameRefusal = "Text Error";

    /// <summary>Shows the name entry with one error label, or none.</summary>
    private static void ShowRegister(string? error)
    {
        var register = RankingPanel.FindChild("Register");
        register.SetActive(true);
        foreach (string label in NameErrorLabels) register.FindChild(label).SetActive(label == error);
    }

    /// <summary>What the player is told about a name the rules refuse before it is sent.</summary>
    private static string NameErrorLabel(NameVerdict verdict) => verdict switch
    {
        NameVerdict.TooLong => "Text Error Long",
        NameVerdict.NotAllowed => "Text Error Letters",
        NameVerdict.MixedScripts => "Text Error Script",
        _ => "Text Error",
    };

    public void onButtonEnterName()
    {
        Click();
        onRegister();
    }

    public void onRegister()
    {
        var register = RankingPanel.FindChild("Register");
        string text = register.FindChild("Input Field").RequireComponent<InputField>().Text;
        // The wire's name rules, the board's own, judge the name as it will be sent; what they
        // refuse is never sent, and the player is told why.
        string name = text.ToUpper(CultureInfo.CurrentCulture);
        var verdict = text.Length < Tuning.NameMinLength ? NameVerdict.TooShort : NameRules.Judge(name);
        if (verdict != NameVerdict.Ok)
        {
            ShowRegister(NameErrorLabel(verdict));
            return;
        }
        register.SetActive(false);
        RankingPanel.FindChild("Loading").SetActive(true);
        Global.data.name = name;
        StartCoroutine(Network.onRegister());
    }

    public void onButtonTryAgain()
    {
        Click();
        onTryAgain();
    }

    /// <summary>
    /// Repeats the exchange that fits the stored identifier. A new registration takes the name
    /// already in Global.data, not the text in the input field.
    /// </summary>
    public void onTryAgain()
    {
        HideAllButFrame();
        RankingPanel.FindChild("Loading").SetActive(true);
        if (Global.data.uid.Length > 0) StartCoroutine(Network.onRanks());
        else StartCoroutine(Network.onRegister());
    }

    public void onButtonPolicy()
    {
        Click();
        HideAllButFrame();
        RankingPanel.FindChild("Policy").SetActive(true);
    }

    public void onButtonPolicyCancel()
    {
        Click();
        onRanks();
    }

    /// <summary>A ranking reply from a board that does not know the stored identifier: the
    /// identifier is dropped and the player registers again under the stored name, with the
    /// best score. Where another player holds the name, the name entry asks for a new one.</summary>
    public void onUnknownPlayer()
    {
        Global.data.uid = "";
        if (Global.data.name.Length < 3)
        {
            Network.isRankingLoading = Network.STATUS_NOT_LOAD;
            Network.statusRankingLoading = Network.STATUS_NOT_LOAD;
            HideAllButFrame();
            ShowRegister(null);
            return;
        }
        StartCoroutine(Network.onRegister());
    }

    public void onNameRepeat()
    {
        _nameRefusal = "Text Error";
        HideAllButFrame();
        ShowRegister(_nameRefusal);
    }

    /// <summary>A registration reply saying the name reads like one already taken: the name
    /// entry again, with its own message.</summary>
    public void onNameLooksTaken()
    {
        _nameRefusal = "Text Error Look-alike";
        HideAllButFrame();
        ShowRegister(_nameRefusal);
    }

    public void onServerUpdating()
    {
        HideAllButFrame();
        RankingPanel.FindChild("Error").SetActive(true);
    }

    public void onNetworkError()
    {
        HideAllButFrame();
        RankingPanel.FindChild("Error").SetActive(true);
    }

    /// <summary>Fills the ranking view: the own line, then one cell per row.</summary>
    public void onLoadCompleted()
    {
        HideAllButFrame();
        // The view is turned on directly, not through onRanks: Network sets the success flags only
        // after this method returns, so onRanks would still see the loading phase.
        var ranks = RankingPanel.FindChild("Ranks");
        ranks.SetActive(true);
        _dailyBoardShown = false;
        MarkTabs();
        FillRanks(Global.users, Global.data.rank, Global.data.score);
    }

    /// <summary>Fills the ranks view with a board: the own line, then one cell per row.</summary>
    private void FillRanks(List<Global.User> users, int rank, int score)
    {
        var ranks = RankingPanel.FindChild("Ranks");
        ranks.FindChild("Text Name").RequireComponent<Label>().Text = Global.data.name;
        Formats.ShowTwoDigit(ranks.FindChild("Text Rank").RequireComponent<Label>(), rank);
        Formats.ShowTwoDigit(ranks.FindChild("Text Score").RequireComponent<Label>(), score);

        var content = ranks.FindChild("Scroll View").GetChild(0).GetChild(0);
        var contentRect = content.RequireComponent<RectTransform>();
        int n = users.Count;
        contentRect.SetSize(new Vector2(contentRect.ComputeSize().X, RowPitch * n));

        // Cells are rebuilt only when the count changes. Child 0 stays as the template, so the
        // content must have at least one child. Going from 7 rows to 4 removes children 6 down to
        // 1 and adds 3 copies; working from the end keeps the lower indexes valid.
        if (content.ChildCount != n)
        {
            var first = content.GetChild(0);
            for (int i = content.ChildCount - 1; i >= 1; i--) SceneObject.Destroy(content.GetChild(i));
            for (int i = 0; i < n - 1; i++)
            {
                var cell = SceneObject.Instantiate(first);
                cell.SetParent(content, true);
                cell.Name = "Cell";
            }
        }
        for (int i = 0; i < n; i++)
        {
            var cell = content.GetChild(i);
            // The template may have been hidden by an empty list; so may the copies made from it.
            cell.SetActive(true);
            var row = users[i];
            var rt = cell.RequireComponent<RectTransform>();
            rt.LocalPosition = new Vector3(0f, FirstRowY - RowPitch * i, 0f);
            cell.Transform.LocalScale = Vector3.One;
            RectInsets.SetLeft(rt, RowInset);
            RectInsets.SetRight(rt, RowInset);
            cell.FindChild("Text Name").RequireComponent<Label>().Text = row.name.Length == 0 ? "---" : row.name;
            // Matched by identifier, not by name or rank. Both colours are written because cells
            // are reused, and one that held the own row before must turn back.
            cell.FindChild("Box").RequireComponent<Image>().Color = row.uid == Global.data.uid ? OwnRowColor : OtherRowColor;
            Formats.ShowTwoDigit(cell.FindChild("Text Rank").RequireComponent<Label>(), row.rank);
            Formats.ShowCount(cell.FindChild("Text Score").RequireComponent<Label>(), row.score);
        }
        // An empty list keeps its template cell, hidden, for the next fill.
        if (n == 0) content.GetChild(0).SetActive(false);
    }

    /// <summary>
    /// Goes by the names of direct children, so a panel added later is hidden with the others
    /// unless it is called "Box".
    /// </summary>
    private static void HideAllButFrame()
    {
        var panel = RankingPanel;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i);
            if (child.Name != "Box") child.SetActive(false);
        }
    }
}

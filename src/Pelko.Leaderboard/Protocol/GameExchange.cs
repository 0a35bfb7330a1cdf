using CrossPlatformAESEncryption.Helper;
using Microsoft.Extensions.Logging;
using Pelko.Leaderboard.Storage;

namespace Pelko.Leaderboard.Protocol;

/// <summary>One exchange of the game's protocol: the encrypted request text in, the encrypted
/// reply text out. Whatever is wrong with a request, the answer is an error status and the
/// board stays as it was.</summary>
internal sealed class GameExchange(IScoreStore store, TopBoard board, OperatorSettings settings, ILogger<GameExchange> log)
{
    public async Task<string> HandleAsync(string data, CancellationToken ct)
    {
        string json;
        try
        {
            // A form body that sent base64's '+' unescaped turns it into a space.
            json = CryptoHelper.Decrypt(data.Replace(' ', '+'));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return Seal(Replies.DataError(Replies.Error));
        }

        var request = RequestReader.Read(json, out string? tag);
        try
        {
            string reply = request switch
            {
                SettingsRequest s => Replies.Settings(s.Platform, Replies.Ok, settings),
                ScoreRequest { IsRegister: true } r => await RegisterAsync(r, ct).ConfigureAwait(false),
                ScoreRequest r => await RankAsync(r, ct).ConfigureAwait(false),
                _ when tag == "SETTINGS" => Replies.Settings("", Replies.Error, settings),
                _ => Replies.DataError(Replies.Error),
            };
            return Seal(reply);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The store failed: the game sees an error status, the operator the kind of fault.
            log.LogError("The board could not answer a {Tag} request: {Error}", tag, e.GetType().Name + ": " + e.Message);
            return Seal(tag == "SETTINGS" ? Replies.Settings("", Replies.Error, settings) : Replies.DataError(Replies.Error));
        }
    }

    private async Task<string> RegisterAsync(ScoreRequest r, CancellationToken ct)
    {
        if (!PlayerRules.IsValidUid(r.Uid) || !PlayerRules.IsValidScore(r.Score)) return Replies.DataError(Replies.Error);
        if (!PlayerRules.IsValidName(r.Name)) return Replies.DataError(Replies.NameTaken);
        var outcome = await store.RegisterAsync(PlayerKeys.HashUid(r.Uid), r.Name, PlayerRules.NameKey(r.Name), r.Score, ct).ConfigureAwait(false);
        switch (outcome.Result)
        {
            case RegisterResult.NameTaken: return Replies.DataError(Replies.NameTaken);
            case RegisterResult.UidTaken: return Replies.DataError(Replies.Error);
        }
        board.Changed(outcome.Standing.Id, outcome.Standing.Best);
        return await BoardReplyAsync(r.Uid, outcome.Standing, ct).ConfigureAwait(false);
    }

    private async Task<string> RankAsync(ScoreRequest r, CancellationToken ct)
    {
        if (!PlayerRules.IsValidUid(r.Uid) || !PlayerRules.IsValidScore(r.Score)) return Replies.DataError(Replies.Error);
        var outcome = await store.SubmitAsync(PlayerKeys.HashUid(r.Uid), r.Score, ct).ConfigureAwait(false);
        if (outcome == null) return Replies.DataError(Replies.Error);
        if (outcome.Value.Raised) board.Changed(outcome.Value.Standing.Id, outcome.Value.Standing.Best);
        return await BoardReplyAsync(r.Uid, outcome.Value.Standing, ct).ConfigureAwait(false);
    }

    /// <summary>The top rows with opaque ids, the requester's own row (with the real uid, which
    /// is how the game finds it) in its place or appended last.</summary>
    private async Task<string> BoardReplyAsync(string uid, Standing me, CancellationToken ct)
    {
        var top = await board.GetAsync(ct).ConfigureAwait(false);
        var rows = new List<byte[]>(top.Rows.Length + 1);
        bool placed = false;
        foreach (var e in top.Rows)
        {
            if (e.Id == me.Id)
            {
                rows.Add(Replies.Row(uid, e.Name, e.Score, e.Rank));
                placed = true;
            }
            else
            {
                rows.Add(e.Json);
            }
        }
        if (!placed) rows.Add(Replies.Row(uid, me.Name, me.Best, me.Rank));
        return Replies.Data(me.Rank, rows);
    }

    private static string Seal(string json) => CryptoHelper.Encrypt(json);
}

using Microsoft.Extensions.Logging;
using Pelko.Leaderboard.Storage;

namespace Pelko.Leaderboard.Protocol;

/// <summary>One exchange of the game's protocol: the encrypted request text in, the encrypted
/// reply text out. Whatever is wrong with a request, the answer is an error status and the
/// board stays as it was.</summary>
internal sealed class GameExchange(IScoreStore store, TopBoard board, OperatorSettings settings, ServerCodec codec, ILogger<GameExchange> log)
{
    /// <summary>The reply as base64 bytes in a pooled buffer; the caller disposes it once
    /// written.</summary>
    public async Task<PooledText> HandleAsync(string data, CancellationToken ct)
    {
        string json;
        try
        {
            // A form body that sent base64's '+' unescaped turns it into a space.
            json = codec.Decrypt(data.Replace(' ', '+'));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return Seal(Replies.DataError(Replies.Error));
        }

        var request = RequestReader.Read(json, out string? tag);
        try
        {
            return request switch
            {
                SettingsRequest s => Seal(Replies.Settings(s.Platform, Replies.Ok, settings)),
                ScoreRequest { IsRegister: true } r => await RegisterAsync(r, ct).ConfigureAwait(false),
                ScoreRequest r => await RankAsync(r, ct).ConfigureAwait(false),
                _ when tag == "SETTINGS" => Seal(Replies.Settings("", Replies.Error, settings)),
                _ => Seal(Replies.DataError(Replies.Error)),
            };
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The store failed: the game sees an error status, the operator the kind of fault.
            log.LogError("The board could not answer a {Tag} request: {Error}", tag, e.GetType().Name + ": " + e.Message);
            return Seal(tag == "SETTINGS" ? Replies.Settings("", Replies.Error, settings) : Replies.DataError(Replies.Error));
        }
    }

    private async Task<PooledText> RegisterAsync(ScoreRequest r, CancellationToken ct)
    {
        if (!PlayerRules.IsValidUid(r.Uid) || !PlayerRules.IsValidScore(r.Score)) return Seal(Replies.DataError(Replies.Error));
        if (!PlayerRules.IsValidName(r.Name)) return Seal(Replies.DataError(Replies.NameTaken));
        var outcome = await store.RegisterAsync(PlayerKeys.HashUid(r.Uid), r.Name, PlayerRules.NameKey(r.Name), r.Score, ct).ConfigureAwait(false);
        switch (outcome.Result)
        {
            case RegisterResult.NameTaken: return Seal(Replies.DataError(Replies.NameTaken));
            case RegisterResult.UidTaken: return Seal(Replies.DataError(Replies.Error));
        }
        board.Changed(outcome.Standing.Id, outcome.Standing.Best);
        return await BoardReplyAsync(r.Uid, outcome.Standing, ct).ConfigureAwait(false);
    }

    private async Task<PooledText> RankAsync(ScoreRequest r, CancellationToken ct)
    {
        if (!PlayerRules.IsValidUid(r.Uid) || !PlayerRules.IsValidScore(r.Score)) return Seal(Replies.DataError(Replies.Error));
        var outcome = await store.SubmitAsync(PlayerKeys.HashUid(r.Uid), r.Score, ct).ConfigureAwait(false);
        if (outcome == null) return Seal(Replies.DataError(Replies.Error));
        if (outcome.Value.Raised) board.Changed(outcome.Value.Standing.Id, outcome.Value.Standing.Best);
        return await BoardReplyAsync(r.Uid, outcome.Value.Standing, ct).ConfigureAwait(false);
    }

    /// <summary>The top rows with opaque ids, the requester's own row (with the real uid, which
    /// is how the game finds it) in its place or appended last.</summary>
    private async Task<PooledText> BoardReplyAsync(string uid, Standing me, CancellationToken ct)
    {
        var top = await board.GetAsync(ct).ConfigureAwait(false);
        var json = new Utf8Buffer(top.Joined.Bytes.Length + 256);
        try
        {
            WriteData(ref json, top, uid, me);
            return codec.Encrypt(json.Span);
        }
        finally
        {
            json.Dispose();
        }
    }

    /// <summary>The Data record as <see cref="Replies.Data"/> writes it, from the top list's
    /// ready-made rows: only the rank and the requester's own row are written here.</summary>
    internal static void WriteData(ref Utf8Buffer json, TopBoard.Snapshot top, string uid, Standing me)
    {
        json.Append("{\"status\":0,\"rank\":"u8);
        json.Append(me.Rank);
        json.Append(",\"users\":["u8);
        var joined = top.Joined;
        int mine = top.IndexOf(me.Id);
        if (mine >= 0)
        {
            var e = top.Rows[mine];
            json.Append(joined.Bytes.AsSpan(0, joined.Starts[mine]));
            json.Append(Replies.Row(uid, e.Name, e.Score, e.Rank));
            json.Append(joined.Bytes.AsSpan(joined.Ends[mine]));
        }
        else
        {
            json.Append(joined.Bytes);
            if (top.Rows.Length > 0) json.Append(","u8);
            json.Append(Replies.Row(uid, me.Name, me.Best, me.Rank));
        }
        json.Append("]}"u8);
    }

    private PooledText Seal(string json) => codec.Encrypt(json);
}

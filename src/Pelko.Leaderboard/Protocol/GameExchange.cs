using Microsoft.Extensions.Logging;
using Pelko.Leaderboard.Storage;
using Pelko.Protocol;

namespace Pelko.Leaderboard.Protocol;

/// <summary>One exchange of the game's protocol: the encrypted request text in, the encrypted
/// reply text out. Whatever is wrong with a request, the answer is an error status and the
/// board stays as it was.</summary>
/// <summary>What one request turned out to be, for the metrics and the log: its kind and, when
/// it was turned away, why.</summary>
internal sealed class RequestFacts
{
    public string Kind = "invalid";
    public string? Refusal;
    public System.Net.IPAddress? Remote;
}

internal sealed class GameExchange(IScoreStore store, TopBoard board, OperatorSettings settings, TextCodec codec, ILogger<GameExchange> log,
    TrustSettings? trust = null, RegistrationLimiter? limiter = null, TimeProvider? clock = null, PlayerKeys? keys = null)
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    /// <summary>The trust rules for a request now, or null when they are off.</summary>
    private TrustRule? Rule => trust is { Enabled: true } t
        ? new TrustRule(t.CornersPerSecond, Math.Max(0, t.RiseGrace), t.RegistrationCeiling, _clock.GetUtcNow().ToUnixTimeMilliseconds())
        : null;

    private readonly Hosting.ErrorDigest _faults = new(log, clock);

    /// <summary>The reply as base64 bytes in a pooled buffer; the caller disposes it once
    /// written.</summary>
    public Task<PooledText> HandleAsync(string data, CancellationToken ct) => HandleAsync(data, new RequestFacts(), ct);

    public Task<PooledText> HandleAsync(string data, RequestFacts facts, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A form body that sent base64's '+' unescaped turns it into a space.
        return HandleAsync(data.Replace(' ', '+').AsSpan(), facts, ct);
    }

    /// <summary>The request's base64 text as the form carried it, '+' already restored.</summary>
    public Task<PooledText> HandleAsync(ReadOnlySpan<char> data, RequestFacts facts, CancellationToken ct)
    {
        PooledText json;
        try
        {
            json = codec.DecryptToUtf8(data);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            facts.Refusal = "undecodable";
            return Task.FromResult(Refuse(Wire.Error));
        }
        object? request;
        string? tag;
        using (json) request = WireReader.ReadRequest(json.Memory, out tag);
        return AnswerAsync(request, tag, facts, ct);
    }

    private async Task<PooledText> AnswerAsync(object? request, string? tag, RequestFacts facts, CancellationToken ct)
    {
        facts.Kind = tag switch
        {
            Wire.Settings => "settings",
            Wire.Register => "register",
            Wire.Rank => "rank",
            Wire.Daily => "daily",
            _ => "invalid",
        };
        if (request == null) facts.Refusal = "malformed";
        try
        {
            var reply = request switch
            {
                SettingsRecord s => SettingsReply(s.platform, Wire.Ok),
                DailyRecord d => await DailyAsync(d, facts, ct).ConfigureAwait(false),
                ScoreRecord { tag: Wire.Register } r => await RegisterAsync(r, facts, ct).ConfigureAwait(false),
                ScoreRecord r => await RankAsync(r, facts, ct).ConfigureAwait(false),
                _ when tag == Wire.Settings => SettingsReply("", Wire.Error),
                _ => Refuse(Wire.Error),
            };
            if (request is ScoreRecord) _faults.Succeeded();
            return reply;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The store failed: the game sees an error status, the operator the kind of fault,
            // once however often it repeats.
            facts.Refusal = "database";
            _faults.Failed(e.GetType().FullName + "/" + e.InnerException?.GetType().FullName,
                $"The board could not answer a {tag} request: {e.GetType().Name}: {e.Message}");
            return tag == Wire.Settings ? SettingsReply("", Wire.Error) : Refuse(Wire.Error);
        }
    }

    private async ValueTask<PooledText> RegisterAsync(ScoreRecord r, RequestFacts facts, CancellationToken ct)
    {
        if (!PlayerRules.IsValidUid(r.uid) || !PlayerRules.IsValidScore(r.score)) return Refused(facts, "malformed", Wire.Error);
        if (!PlayerRules.IsValidName(r.name)) return Refused(facts, "name", Wire.NameTaken);
        var rule = Rule;
        if (rule != null && limiter?.Check(facts.Remote) is { } limit) return Refused(facts, "registration_limit_" + limit, Wire.Error);
        var outcome = await store.RegisterAsync(PlayerKeys.HashUid(r.uid), r.name, PlayerRules.NameKey(r.name), r.score, rule, ct).ConfigureAwait(false);
        switch (outcome.Result)
        {
            case RegisterResult.NameTaken: return Refused(facts, "name_taken", Wire.NameTaken);
            case RegisterResult.LooksTaken: return Refused(facts, "name_taken", Wire.LooksTaken);
            case RegisterResult.UidTaken: return Refused(facts, "uid_taken", Wire.Error);
        }
        if (rule != null) limiter?.Record(facts.Remote);
        // Above the ceiling: on the board at 0, the score held for review, the reply as usual.
        if (outcome.Held) facts.Refusal = "plausibility";
        board.Changed(outcome.Standing.Id, outcome.Standing.Best);
        return await BoardReplyAsync(r.uid, outcome.Standing, ct).ConfigureAwait(false);
    }

    private async ValueTask<PooledText> RankAsync(ScoreRecord r, RequestFacts facts, CancellationToken ct)
    {
        if (!PlayerRules.IsValidUid(r.uid) || !PlayerRules.IsValidScore(r.score)) return Refused(facts, "malformed", Wire.Error);
        var outcome = await store.SubmitAsync(PlayerKeys.HashUid(r.uid), r.score, Rule, ct).ConfigureAwait(false);
        // Held: not shown, and the reply is the normal one with the last accepted best.
        if (outcome is { Held: true }) facts.Refusal = "plausibility";
        if (outcome == null) return Refused(facts, "unknown_player", Wire.UnknownPlayer);
        if (outcome.Value.Raised) board.Changed(outcome.Value.Standing.Id, outcome.Value.Standing.Best);
        return await BoardReplyAsync(r.uid, outcome.Value.Standing, ct).ConfigureAwait(false);
    }

    /// <summary>A day's best on that day's board, and the board of the day: the same checks as a
    /// ranking (a known player, a whole score in range), a day that is today or yesterday by the
    /// service's clock, and the trust rules counted from the start of that day.</summary>
    private async ValueTask<PooledText> DailyAsync(DailyRecord r, RequestFacts facts, CancellationToken ct)
    {
        if (!PlayerRules.IsValidUid(r.uid) || !PlayerRules.IsValidScore(r.score)) return Refused(facts, "malformed", Wire.Error);
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (DailyDays.StartIfOpen(r.day, now) is not { } dayStart) return Refused(facts, "day", Wire.Error);
        var standing = await store.SubmitDailyAsync(PlayerKeys.HashUid(r.uid), r.day, r.score, dayStart, Rule, ct).ConfigureAwait(false);
        if (standing == null) return Refused(facts, "unknown_player", Wire.UnknownPlayer);
        if (standing.Value.Held) facts.Refusal = "plausibility";
        var top = await store.DailyTopAsync(r.day, TopBoard.Size, ct).ConfigureAwait(false);
        var me = standing.Value;
        var json = new Utf8Buffer(256 + top.Count * 96);
        try
        {
            WireWriter.BoardHead(ref json, Wire.Ok, me.Rank);
            bool mine = false;
            for (int i = 0; i < top.Count; i++)
            {
                var row = top[i];
                if (i > 0) json.Append(WireWriter.RowSeparator);
                bool own = row.Id == me.Id;
                mine |= own;
                string id = own ? r.uid : keys?.OpaqueId(row.Id) ?? "";
                json.Append(WireWriter.Row(id, row.Name, row.Best, i + 1));
            }
            // The requester's own row, last, when it is below the top (or not on the day yet: rank 0).
            if (!mine)
            {
                if (top.Count > 0) json.Append(WireWriter.RowSeparator);
                json.Append(WireWriter.Row(r.uid, me.Name, me.Best, me.Rank));
            }
            WireWriter.BoardTail(ref json);
            return codec.Encrypt(json.Span);
        }
        finally
        {
            json.Dispose();
        }
    }

    private PooledText Refused(RequestFacts facts, string reason, int status)
    {
        facts.Refusal = reason;
        return Refuse(status);
    }

    /// <summary>The top list's shared beginning, sealed once per list.</summary>
    private sealed record SealedTop(TopBoard.Snapshot Top, SealedPrefix Prefix);

    private SealedTop? _sealedTop;

    /// <summary>The top rows with opaque ids, the requester's own row (with the real uid, which
    /// is how the game finds it) in its place or appended last, then the requester's rank. Only
    /// what follows the part all replies of this list share is encrypted here.</summary>
    private async ValueTask<PooledText> BoardReplyAsync(string uid, Standing me, CancellationToken ct)
    {
        var top = await board.GetAsync(ct).ConfigureAwait(false);
        var sealedTop = Volatile.Read(ref _sealedTop);
        if (sealedTop == null || !ReferenceEquals(sealedTop.Top, top))
        {
            // Two threads may seal the same list at once; either result is the same bytes.
            sealedTop = new SealedTop(top, codec.SealPrefix(top.Shared));
            Volatile.Write(ref _sealedTop, sealedTop);
        }
        var rest = new Utf8Buffer(512);
        try
        {
            int shared = WriteData(ref rest, top, uid, me);
            return codec.Encrypt(sealedTop.Prefix, shared, rest.Span);
        }
        finally
        {
            rest.Dispose();
        }
    }

    /// <summary>A board reply from the top list's ready-made rows: the reply is the first
    /// returned count of bytes of <see cref="TopBoard.Snapshot.Shared"/> followed by what is
    /// written into <paramref name="rest"/> (the requester's own row, the rows after it, the
    /// rank).</summary>
    internal static int WriteData(ref Utf8Buffer rest, TopBoard.Snapshot top, string uid, Standing me)
    {
        var joined = top.Joined;
        int head = top.Shared.Length - joined.Bytes.Length;
        int mine = top.IndexOf(me.Id);
        int shared;
        if (mine >= 0)
        {
            var e = top.Rows[mine];
            shared = head + joined.Starts[mine];
            rest.Append(WireWriter.Row(uid, e.Name, e.Score, e.Rank));
            rest.Append(joined.Bytes.AsSpan(joined.Ends[mine]));
        }
        else
        {
            shared = top.Shared.Length;
            if (top.Rows.Length > 0) rest.Append(WireWriter.RowSeparator);
            rest.Append(WireWriter.Row(uid, me.Name, me.Best, me.Rank));
        }
        WireWriter.RowsFirstTail(ref rest, me.Rank);
        return shared;
    }

    /// <summary>A board reply without rows, with an error status.</summary>
    private PooledText Refuse(int status) => codec.Encrypt(WireWriter.BoardWithoutRows(status));

    /// <summary>The operator's settings, with the requester's platform echoed and the newest
    /// version for that platform.</summary>
    private PooledText SettingsReply(string platform, int status) => codec.Encrypt(WireWriter.ToUtf8(new SettingsRecord
    {
        tag = Wire.Settings,
        platform = platform,
        status = status,
        version = settings.VersionFor(platform),
        code = settings.Code,
        updated = settings.Updated,
        adBanner = settings.AdBanner,
        adVideo = settings.AdVideo,
        adPersonal = settings.AdPersonal,
        adVideoInterval = settings.AdVideoInterval,
    }));
}

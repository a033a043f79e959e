/*
 * Drives a running server over HTTP and checks how it takes players, runs and malformed requests.
 * The usual path is to register under a random name, submit a run, wait for the verdict through
 * Verified, then read the leaderboard. A submission is answered twice: at once with a status, and
 * later with a state and, if refused, a reason. The tests share one process, so players and board
 * entries pile up; tests therefore look for their own names and assume no absolute ranks.
 */
using System.Globalization;
using System.Net;
using Xunit;

namespace Spinfire.Tests.Server;

/// <summary>The games service end to end: a real server process, the game's own runs as the client sends them.</summary>
public class ServiceTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// The fixture owns the process and disposes it after the last test of the class, so a test
    /// must not stop it.
    /// </summary>
    private ServerProcess S => shared.Server;
    /// <summary>
    /// The level's version as it stands in a won run's text. The first request for a level flies
    /// that run; later ones come from the cache in WonRuns.
    /// </summary>
    private static string Fingerprint(string level) => WonRuns.Parsed(level).Version;
    /// <summary>
    /// A fresh idempotency key of 32 hex digits. Calling this again makes a submission a new one;
    /// reusing the value makes it a resend.
    /// </summary>
    private static string Key() => Guid.NewGuid().ToString("N");
    /// <summary>
    /// Adds six hex digits, so a stem may have at most ten letters before the name passes the
    /// server's 16: "forger" gives 12 characters.
    /// </summary>
    private static string Unique(string stem) => stem + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task Players_register_submit_and_see_one_board_and_download_the_runs_on_it()
    {
        var (ann, annName) = await S.Register(Unique("ann"));
        var (bob, bobName) = await S.Register(Unique("bob"));
        var run = WonRuns.Of("1");

        // Accepted here says only that the run is queued. The verdict comes from Verified, which
        // needs the id in this answer.
        var (status, queued) = await S.Submit(ann, run, Fingerprint("1"), Key());
        Assert.Equal(HttpStatusCode.Accepted, status);
        var first = await S.Verified(ann, queued.GetProperty("id").GetInt64());
        Assert.Equal("accepted", first.GetProperty("state").GetString());
        // Ann was registered a moment ago and has no earlier run, so her first accepted one must
        // be her best.
        Assert.True(first.GetProperty("best").GetBoolean());
        var (_, second) = await S.Submit(bob, run, Fingerprint("1"), Key());
        var bobs = await S.Verified(bob, second.GetProperty("id").GetInt64());
        Assert.Equal("accepted", bobs.GetProperty("state").GetString());

        // The same time: the run that came first ranks first.
        var board = await S.Leaderboard("1", bob);
        // The order of this list is the ranking itself, so a position plus one is a rank: index 1
        // must be reported as rank 2.
        var names = board.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("player").GetString()).ToList();
        Assert.True(names.IndexOf(annName) < names.IndexOf(bobName), string.Join(",", names));
        var you = board.GetProperty("you");
        Assert.Equal(names.IndexOf(bobName) + 1, you.GetProperty("rank").GetInt32());
        Assert.Contains(you.GetProperty("around").EnumerateArray(), e => e.GetProperty("player").GetString() == annName);
        Assert.Equal(WonRuns.Parsed("1").EndStep, you.GetProperty("steps").GetInt32());
        // The verdict carried a rank before the board was read. The two agree because nothing else
        // is ranked in between: tests of one xUnit class run one after another.
        Assert.Equal(you.GetProperty("rank").GetInt32(), bobs.GetProperty("rank").GetInt32());

        // Any ranked run can be fetched and is the run that was sent, ready to fly as a ghost.
        var entry = board.GetProperty("top").EnumerateArray().First(e => e.GetProperty("player").GetString() == annName);
        // The file comes back character for character, not merely as an equivalent run; parsing it
        // then shows that it still reaches the same end.
        var text = await S.Http.GetStringAsync($"v1/runs/{entry.GetProperty("runId").GetInt64()}/file");
        Assert.Equal(run, text);
        Assert.True(LevelRun.Parse(text, "downloaded").SameEnd(WonRuns.Parsed("1")));

        // A new name keeps the record; the old one is free again.
        var renamed = Unique("ann2");
        // The token alone says whose name changes. The board entry must follow the player, so the
        // same run appears under the new name without being sent again.
        var (renameStatus, _) = await S.Send(HttpMethod.Put, "v1/players/me", ann, new { name = renamed });
        Assert.Equal(HttpStatusCode.OK, renameStatus);
        var after = await S.Leaderboard("1");
        Assert.Contains(after.GetProperty("top").EnumerateArray(), e => e.GetProperty("player").GetString() == renamed);
        Assert.DoesNotContain(after.GetProperty("top").EnumerateArray(), e => e.GetProperty("player").GetString() == annName);

        // Tokens go over the wire and into a hash, never into the log.
        Assert.DoesNotContain(ann, S.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(bob, S.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lengths sit just outside the limits: 2 characters and 17. The last row has 15; the test cuts
    /// it to 13 and adds 3, making exactly 16, the longest name allowed. An empty reason means that
    /// no refusal text is expected.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Names => new()
    {
        { "ab", HttpStatusCode.UnprocessableEntity, "3 to 16 characters" },
        { "seventeen_chars_x", HttpStatusCode.UnprocessableEntity, "3 to 16 characters" },
        { "has space", HttpStatusCode.UnprocessableEntity, "letters, digits" },
        { "émile", HttpStatusCode.UnprocessableEntity, "letters, digits" },
        { "dot.name", HttpStatusCode.UnprocessableEntity, "letters, digits" },
        { "TAKEN_NAME", HttpStatusCode.Conflict, "is taken" },
        { "ok-name_16chars", HttpStatusCode.Created, "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_are_checked_and_unique_without_regard_to_case(string name, HttpStatusCode expected, string reason)
    {
        // Each run of the table gets fresh names on this shared server.
        var suffix = Guid.NewGuid().ToString("N")[..3];
        // For the conflict row the lower-case name is registered first with the same suffix, so
        // the two names differ in case alone. The created row is shortened before the suffix is
        // added to stay within 16 characters. Refused rows go out unchanged, since they leave no
        // player behind.
        if (expected == HttpStatusCode.Conflict)
        {
            await S.Register("taken_name" + suffix);
            name += suffix;
        }
        else if (expected == HttpStatusCode.Created) name = name[..13] + suffix;
        var (status, body) = await S.Send(HttpMethod.Post, "v1/players", null, new { name });
        Assert.Equal(expected, status);
        if (reason.Length > 0) Assert.Contains(reason, body.GetProperty("detail").GetString(), StringComparison.Ordinal);
    }

    /// <summary>A forged submission: what is changed, and whether the refusal comes at once or after the flight.</summary>
    public sealed record Forgery(string Name, Func<string, string> Edit, string Fingerprint, int Speed, HttpStatusCode Status, string Reason, bool Flown, bool OtherToken = false)
    {
        /// <summary>
        /// Replaces the record's generated text, which would spell out every property, so that a
        /// failing case is known by its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Goes through the parser and back, so the forged text stays well formed and the refusal must
    /// come from the changed value. Forgeries that break the text itself work on the string
    /// instead.
    /// </summary>
    private static string Edit(string text, Action<LevelRun> change)
    {
        var run = LevelRun.Parse(text, "forgery");
        change(run);
        return run.ToText();
    }

    public static TheoryData<Forgery> Forgeries()
    {
        var inv = CultureInfo.InvariantCulture;
        // The test submits level 1's run in each case, so this is the honest fingerprint; a row
        // that passes another one is lying about the level.
        string fp = Fingerprint("1");
        // Flown rows are queued and refused after the replay; the others fail on the first answer.
        // "steps edited" removes 30 poses just before the last, so with 100 poses indexes 69 to 98
        // go and the final pose stays. The unknown fingerprint is changed in the text and the
        // request alike, so the two agree. 300 KB of padding passes the 256 KB run limit but not
        // the 1024 KB body limit; 1100 KB passes both.
        return new TheoryData<Forgery>
        {
            new("time edited", t => Edit(t, r => r.Time -= 1f), fp, 100, HttpStatusCode.Accepted, "time", Flown: true),
            new("steps edited", t => Edit(t, r => { r.EndStep -= 30; r.Poses.RemoveRange(r.Poses.Count - 31, 30); }), fp, 100, HttpStatusCode.Accepted, "steps", Flown: true),
            new("a press moved", t => Edit(t, r =>
            {
                // Takes the first press after the ball is created, so that the shift alters the
                // flight.
                int i = r.Presses.FindIndex(p => p.Step > r.CreateStep);
                r.Presses[i] = r.Presses[i] with { Step = r.Presses[i].Step + 20 };
                // The shifted press can overtake the next one: with presses at steps 100 and 110
                // the first moves to 120. Sorting restores step order, leaving only the replay to
                // expose the change.
                r.Presses.Sort((a, b) => a.Step.CompareTo(b.Step));
            }), fp, 100, HttpStatusCode.Accepted, "flown again", Flown: true),
            new("the path redrawn", t => Edit(t, r => r.Poses[10] = r.Poses[10] with { X = r.Poses[10].X + 1 }), fp, 100, HttpStatusCode.Accepted, "path", Flown: true),
            new("presses after the win", t => Edit(t, r => r.Presses.Add(new RunPress(r.CreateStep + r.EndStep + 5, 0.5f, 0.5f))), fp, 100,
                HttpStatusCode.UnprocessableEntity, "after its end", Flown: false),
            new("a wrong fingerprint", t => t, Fingerprint("2"), 100, HttpStatusCode.UnprocessableEntity, "another level", Flown: false),
            new("an unknown fingerprint", t => t.Replace("version " + fp, "version 0123456789abcdef", StringComparison.Ordinal), "0123456789abcdef", 100,
                HttpStatusCode.UnprocessableEntity, "does not know the level", Flown: false),
            new("truncated", t => t[..(t.Length / 2)], fp, 100, HttpStatusCode.UnprocessableEntity, "the run line", Flown: false),
            new("oversized", t => t + new string('\n', 300 * 1024), fp, 100, HttpStatusCode.RequestEntityTooLarge, "256 KB", Flown: false),
            new("a request past the body limit", t => t + new string('\n', 1100 * 1024), fp, 100, HttpStatusCode.RequestEntityTooLarge, "larger than 1024 KB", Flown: false),
            new("a lost run", t => t.Replace("outcome won", "outcome died", StringComparison.Ordinal), fp, 100, HttpStatusCode.UnprocessableEntity, "won run", Flown: false),
            new("a slowed run claiming full speed", t => Edit(t, r => r.Speed = 50), fp, 100, HttpStatusCode.UnprocessableEntity, "50 % game speed", Flown: false),
            new("longer than the level allows", t => Edit(t, r => r.CreateStep += 36_000), fp, 100, HttpStatusCode.UnprocessableEntity, "limit", Flown: false),
            new("another player's token", t => t, fp, 100, HttpStatusCode.Unauthorized, "token", Flown: false, OtherToken: true),
        };
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_runs_are_refused_with_a_reason(Forgery f)
    {
        // A new player has no honest run, so any board entry under this name could only come from
        // the forgery.
        var (token, name) = await S.Register(Unique("forger"));
        // The prefix turns a registered token into one that belongs to nobody, while the run
        // itself stays honest.
        var sent = f.OtherToken ? "not-" + token : token;
        var (status, body) = await S.Submit(sent, f.Edit(WonRuns.Of("1")), f.Fingerprint, Key(), f.Speed);
        // Written as a plain truth check so that a mismatch prints the server's answer along with
        // the status.
        Assert.True(f.Status == status, $"{(int)status} {body}");
        string reason;
        // The reason sits in different places: in the verdict's "reason" for a flown run, in the
        // response's "detail" for one refused at once.
        if (f.Flown)
        {
            var done = await S.Verified(token, body.GetProperty("id").GetInt64());
            Assert.Equal("refused", done.GetProperty("state").GetString());
            reason = done.GetProperty("reason").GetString()!;
        }
        else reason = body.GetProperty("detail").GetString()!;
        Assert.Contains(f.Reason, reason, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so finding it would mean that an exception's
        // text reached the client.
        Assert.DoesNotContain("   at ", body.ToString(), StringComparison.Ordinal);
        var board = await S.Leaderboard("1");
        Assert.DoesNotContain(board.GetProperty("top").EnumerateArray(), e => e.GetProperty("player").GetString() == name);
    }

    [Fact]
    public async Task A_resent_run_counts_once_and_a_key_cannot_carry_another_run()
    {
        var (token, name) = await S.Register(Unique("resend"));
        // One key serves all three submissions: the first is queued with 202, the same run again
        // gets 200 and the same id, and a different run gets 409.
        var key = Key();
        var (s1, first) = await S.Submit(token, WonRuns.Of("2"), Fingerprint("2"), key);
        var (s2, again) = await S.Submit(token, WonRuns.Of("2"), Fingerprint("2"), key);
        Assert.Equal(HttpStatusCode.Accepted, s1);
        Assert.Equal(HttpStatusCode.OK, s2);
        Assert.Equal(first.GetProperty("id").GetInt64(), again.GetProperty("id").GetInt64());
        var (s3, other) = await S.Submit(token, WonRuns.Of("3"), Fingerprint("3"), key);
        Assert.Equal(HttpStatusCode.Conflict, s3);
        Assert.Contains("idempotency key", other.GetProperty("detail").GetString(), StringComparison.Ordinal);
        // The board and the waiting count are read only once the run has its verdict; earlier, the
        // run could be missing from the board and still be counted as waiting.
        await S.Verified(token, first.GetProperty("id").GetInt64());
        var board = await S.Leaderboard("2");
        Assert.Single(board.GetProperty("top").EnumerateArray(), e => e.GetProperty("player").GetString() == name);
        var (_, me) = await S.Send(HttpMethod.Get, "v1/players/me", token);
        Assert.Equal(0, me.GetProperty("waiting").GetInt32());
    }

    [Fact]
    public async Task An_assisted_run_is_ranked_on_its_own_board_and_a_slower_one_keeps_the_best()
    {
        var (token, name) = await S.Register(Unique("assist"));
        // The speed is set in the text and declared with the same 60 in the request. If the two
        // disagreed, the server would refuse the run, as the slowed forgery shows.
        var slowed = Edit(WonRuns.Of("4"), r => r.Speed = 60);
        var (_, a) = await S.Submit(token, slowed, Fingerprint("4"), Key(), speed: 60);
        var done = await S.Verified(token, a.GetProperty("id").GetInt64());
        Assert.Equal("assisted", done.GetProperty("board").GetString());
        // The name must be on the assisted board and absent from the one read without a board
        // name, which proves that the two are kept apart.
        Assert.Contains((await S.Leaderboard("4", board: "assisted")).GetProperty("top").EnumerateArray(), e => e.GetProperty("player").GetString() == name);
        Assert.DoesNotContain((await S.Leaderboard("4")).GetProperty("top").EnumerateArray(), e => e.GetProperty("player").GetString() == name);

        // The same run again is accepted but is no better, so the board keeps the first.
        var (_, b) = await S.Submit(token, slowed, Fingerprint("4"), Key(), speed: 60);
        // Being accepted and being best are separate answers: an equal time is a valid run but
        // does not displace the earlier one.
        var second = await S.Verified(token, b.GetProperty("id").GetInt64());
        Assert.Equal("accepted", second.GetProperty("state").GetString());
        Assert.False(second.GetProperty("best").GetBoolean());
        // Single also fails on two entries, so the second run may neither replace the first nor
        // stand beside it.
        var entry = (await S.Leaderboard("4", board: "assisted")).GetProperty("top").EnumerateArray().Single(e => e.GetProperty("player").GetString() == name);
        Assert.Equal(a.GetProperty("id").GetInt64(), entry.GetProperty("runId").GetInt64());
    }

    /// <summary>
    /// These bodies fail as JSON or in their shape: a repeated or missing property, a trailing
    /// comma, a null, a number, an array, a comment. They get 400, whereas a readable name that
    /// breaks the naming rules gets 422.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadBodies => new()
    {
        { "{\"name\": \"abc\", \"name\": \"abd\"}", HttpStatusCode.BadRequest },
        { "{\"name\": \"abc\",}", HttpStatusCode.BadRequest },
        { "{\"name\": null}", HttpStatusCode.BadRequest },
        { "{\"name\": 12345}", HttpStatusCode.BadRequest },
        { "{}", HttpStatusCode.BadRequest },
        { "[\"abc\"]", HttpStatusCode.BadRequest },
        { "{\"name\": \"abc\" /* hi */}", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Requests_are_read_strictly_and_refused_as_problems(string json, HttpStatusCode expected)
    {
        // Sent as raw text, because a serializer could not produce the repeated property or the
        // trailing comma.
        var (status, body) = await S.Send(HttpMethod.Post, "v1/players", null, rawJson: json);
        Assert.Equal(expected, status);
        var detail = body.GetProperty("detail").GetString()!;
        // A detail containing the program's namespace would show internal type names to the
        // client.
        Assert.DoesNotContain("Spinfire.", detail, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", detail, StringComparison.Ordinal);
    }
}

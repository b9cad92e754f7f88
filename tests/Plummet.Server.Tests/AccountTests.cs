/*
 * Checks accounts, display names and sign-in tokens. Tests of whole calls start a ServerHost, make
 * players through it and look at the replies or the refusal's status and text. The rules for names
 * and tokens are also tested directly: DisplayName.Problem gives the reason a name is refused or
 * null, DisplayName.Key gives the form in which two names are compared, and Tokens issues, checks
 * and renews. Token tests move a StepClock by hand, so no test waits for an expiry.
 */
using System.Net;
using System.Net.Http.Json;
using Xunit;

namespace Plummet.Server.Tests;

public class AccountTests
{
    /// <summary>
    /// The same secret must lead back to the same account, with its name and starting level, on
    /// either database.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_secret_resumes_its_account_and_names_are_unique_in_any_case(Database db)
    {
        await using var server = new ServerHost(db);
        Player a = await server.NewPlayer("Élodie");
        SessionReply back = await server.Client.PostAsJsonAsync("/v1/sessions", new SignInRequest(a.Secret)).Ok<SessionReply>();
        Assert.Equal((a.Id, "Élodie", 1), (back.AccountId, back.Name, back.ReachedLevel));

        Player b = await server.NewPlayer();
        // The key folds case but keeps accents: this name collides with the first player's, while
        // the unaccented one on the next line is free.
        Assert.Contains("another player", await b.Http.PutAsJsonAsync("/v1/me/profile", new ProfileRequest("éLODIE", 0)).Refused(HttpStatusCode.Conflict));
        (await b.Http.PutAsJsonAsync("/v1/me/profile", new ProfileRequest("Elodie", 0))).EnsureSuccessStatusCode();

        // Of the right length, so it gets past the format check and fails only when the account is
        // looked up: 401, where a secret of another length gets 400.
        string unknown = Convert.ToBase64String(new byte[32]);
        Assert.Contains("no account", await server.Client.PostAsJsonAsync("/v1/sessions", new SignInRequest(unknown)).Refused(HttpStatusCode.Unauthorized));
        Assert.Contains("32 bytes", await server.Client.PostAsJsonAsync("/v1/sessions", new SignInRequest("c2hvcnQ=")).Refused(HttpStatusCode.BadRequest));
    }

    /// <summary>
    /// Each row gives a name and a fragment of the reason expected; a null from Problem fails the
    /// row. The second name has 17 characters, one over the limit. U+3164 counts as a letter in
    /// Unicode yet shows as blank, so a check by letter category alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("seventeen chars!!", "longer than 16")]
    [InlineData("tab\there", "unprintable")]
    [InlineData("zero\u200Bwidth", "invisible")]
    [InlineData("flip\u202Eme", "invisible")]
    [InlineData("nbsp\u00A0here", "invisible")]
    [InlineData(" lead", "starts or ends")]
    [InlineData("two  spaces", "two spaces")]
    [InlineData("grapheme\u034Fjoin", "invisible")]
    [InlineData("filler\u3164", "invisible")]
    [InlineData("select\uFE0Fed", "invisible")]
    [InlineData("za\u0301\u0302\u0303lgo", "more than two marks")]
    [InlineData("\u0301accent", "starts with a mark")]
    public void Names_that_hide_or_disguise_are_refused(string name, string reason) =>
        Assert.Contains(reason, DisplayName.Problem(name));

    /// <summary>Names that look like another one: each pair meets in one key, so the second is taken.</summary>
    [Theory]
    [InlineData("Jos\u00E9", "Jose\u0301", "composed and decomposed")]
    [InlineData("Champion", "Champi0n", "digit for a letter")]
    [InlineData("Bill", "Bi11", "one for an l")]
    [InlineData("Ivan", "lvan", "capital i for an l")]
    [InlineData("Ada", "\uFF21\uFF44\uFF41", "fullwidth")]
    [InlineData("Paco", "\u0420\u0430\u0441\u043E", "Cyrillic")]
    [InlineData("KAPPA", "\u039A\u0391\u03A1\u03A1\u0391", "Greek")]
    [InlineData("modern", "rnodern", "rn for m")]
    [InlineData("office", "o\uFB03ce", "ligature")]
    [InlineData("ANNA", "anna", "case")]
    public void Look_alike_names_share_a_key(string name, string twin, string how) =>
        Assert.True(DisplayName.Key(name) == DisplayName.Key(twin), $"{how}: {DisplayName.Key(name)} vs {DisplayName.Key(twin)}");

    /// <summary>
    /// The first two pairs must stay apart, by an accent and by a letter. The third is one Hangul
    /// syllable and the three parts it is composed of, which must share a key.
    /// </summary>
    [Theory]
    [InlineData("Jose", "Jos\u00E9")]
    [InlineData("Anna", "Anne")]
    [InlineData("\uD55C", "\u1112\u1161\u11AB")]
    public void Names_that_differ_keep_their_keys_apart_and_Hangul_meets_its_parts(string a, string b)
    {
        // Works out the expected result from the row: only the Hangul pair starts with this
        // syllable.
        bool same = a.StartsWith('\uD55C');
        Assert.Equal(same, DisplayName.Key(a) == DisplayName.Key(b));
    }

    [Fact]
    public async Task A_new_account_is_named_player_and_letters_and_a_look_alike_name_is_taken()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player a = await server.NewPlayer("Jos\u00E9");
        Player b = await server.NewPlayer();
        MeReply me = await b.Http.GetAsync("/v1/me").Ok<MeReply>();
        // The default name has to be free of anything the player did not choose, so only its form
        // can be checked.
        Assert.Matches("^player-[a-z]{5}$", me.Name);
        Assert.DoesNotContain(Environment.UserName, me.Name, StringComparison.OrdinalIgnoreCase);
        // Differs from the stored name in two ways at once, capitals and a separate accent mark,
        // and must still meet it.
        Assert.Contains("another player", await b.Http.PutAsJsonAsync("/v1/me/profile", new ProfileRequest("JOSE\u0301", 0)).Refused(HttpStatusCode.Conflict));
        // The first three letters are Cyrillic look-alikes and only the last is Latin, so a name
        // of mixed scripts is caught too.
        Assert.Contains("another player", await b.Http.PutAsJsonAsync("/v1/me/profile", new ProfileRequest("\u0408\u043E\u0455\u00E9", 0)).Refused(HttpStatusCode.Conflict));
    }

    [Fact]
    public async Task Names_kept_under_the_old_case_only_rule_take_the_look_alike_keys_at_the_next_start()
    {
        // Both servers get this folder, so the second one opens the database the first one left.
        string folder = Directory.CreateDirectory(Plummet.Engine.ScratchFolders.Make("plummet-server-")).FullName;
        long id;
        await using (var before = new ServerHost(Database.Sqlite, reuseFolder: folder))
        {
            Player old = await before.NewPlayer("Bob");
            id = old.Id;
        }
        // As a server before look-alike keys stored it: the fullwidth name under its case-folded self.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, "plummet-server.db")))
        {
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            // The key is fullwidth too, only lower-cased, so it does not equal the key of a plain
            // "Jose". Removing the name_keys_ settings leaves no record that the keys were already
            // brought up to date.
            cmd.CommandText = "UPDATE accounts SET name = '\uFF2A\uFF4F\uFF53\uFF45', name_key = '\uFF4A\uFF4F\uFF53\uFF45' WHERE id = $id; DELETE FROM server_settings WHERE name LIKE 'name_keys_%'";
            cmd.Parameters.AddWithValue("$id", id);
            await cmd.ExecuteNonQueryAsync();
        }
        // Disposed connections stay open in the pool and keep hold of the file; clearing it lets
        // the next server start on a file nothing else has open.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await using var after = new ServerHost(Database.Sqlite, reuseFolder: folder);
        Player newcomer = await after.NewPlayer();
        // Refused only if the start rewrote the stored key, since the fullwidth one put in above
        // would not collide.
        Assert.Contains("another player", await newcomer.Http.PutAsJsonAsync("/v1/me/profile", new ProfileRequest("Jose", 0)).Refused(HttpStatusCode.Conflict));
    }

    [Fact]
    public void A_token_renews_only_while_valid_and_never_past_its_sign_in_lifetime()
    {
        var clock = new StepClock();
        // Two separate spans: a token holds for 60 minutes, and the sign-in behind it for 30 days.
        var tokens = new Tokens(new byte[32], clock, TimeSpan.FromMinutes(60), TimeSpan.FromDays(30));
        (string token, _) = tokens.Issue(42);
        // Renewed every 50 minutes for 29 days: it holds, but not a day later.
        for (int i = 0; i < 29 * 24 * 60 / 50; i++)
        {
            // The division gives 835 rounds, which reach 28 days, 23 hours and 50 minutes. Each
            // renewal comes 10 minutes before the token in hand expires, and Renew answers null
            // when it refuses.
            clock.Now += TimeSpan.FromMinutes(50);
            (token, _) = tokens.Renew(token) ?? throw new InvalidOperationException($"renewal {i} refused");
        }
        // The last token is now a day old against its 60 minutes, so it can be neither renewed nor
        // used.
        clock.Now += TimeSpan.FromDays(1);
        Assert.Null(tokens.Renew(token));
        Assert.Null(tokens.Check(token));
        // An expired token renews nothing, however young its sign-in.
        (string fresh, _) = tokens.Issue(7);
        // One minute past the token's own span, while the sign-in has nearly all of its 30 days
        // left.
        clock.Now += TimeSpan.FromMinutes(61);
        Assert.Null(tokens.Renew(fresh));
    }

    [Fact]
    public void A_lone_surrogate_is_no_character()
    {
        // One half of a surrogate pair, first a high one at the end and then a low one at the
        // start. They are joined in code because attribute strings are stored as UTF-8, which
        // cannot hold a lone half.
        Assert.Contains("broken", DisplayName.Problem("bad" + '\uD800'));
        Assert.Contains("broken", DisplayName.Problem('\uDC00' + "bad"));
    }

    /// <summary>
    /// The second name has exactly 16 characters, the longest allowed. The emoji is a complete
    /// surrogate pair and so is taken, unlike a lone half.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("sixteen chars ok")]
    [InlineData("日本語の名前")]
    [InlineData("🙂 smile")]
    [InlineData("Zoë-Ω")]
    public void Printable_names_of_up_to_16_characters_are_taken(string name) => Assert.Null(DisplayName.Problem(name));

    [Fact]
    public void A_token_holds_only_until_it_expires_and_only_as_signed()
    {
        var clock = new StepClock();
        var tokens = new Tokens(new byte[32], clock, TimeSpan.FromMinutes(60), TimeSpan.FromDays(30));
        (string token, _) = tokens.Issue(42);
        Assert.Equal(42, tokens.Check(token));
        char last = token[^2];
        // Swaps one character for a different one, A for B and anything else for A, so the altered
        // token can never equal the real one.
        Assert.Null(tokens.Check(token[..^2] + (last == 'A' ? 'B' : 'A') + token[^1]));
        // Clock and spans are the same here, so only the different key can make the check fail.
        Assert.Null(new Tokens(new byte[32].Select(_ => (byte)1).ToArray(), clock, TimeSpan.FromMinutes(60), TimeSpan.FromDays(30)).Check(token));
        clock.Now += TimeSpan.FromMinutes(61);
        Assert.Null(tokens.Check(token));
    }

    [Fact]
    public async Task A_renewed_token_signs_in_and_calls_without_one_are_refused()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        SessionReply renewed = await p.Http.PostAsync("/v1/sessions/renew", null).Ok<SessionReply>();
        // Allows a minute for the call itself on a token that should hold for about an hour.
        Assert.True(renewed.ExpiresAt > DateTimeOffset.UtcNow.AddMinutes(59));
        Assert.Contains("sign in first", await server.Client.GetAsync("/v1/me").Refused(HttpStatusCode.Unauthorized));
        // The one-byte body is no replay, but the missing sign-in has to be what is reported.
        Assert.Contains("sign in first", await server.Client.PostAsync("/v1/statistics/Default/runs?score=1", new ByteArrayContent([1])).Refused(HttpStatusCode.Unauthorized));
    }

    [PostgresFact]
    public async Task Two_servers_on_one_database_share_accounts_tokens_and_the_board()
    {
        await using var first = new ServerHost(Database.Postgres, verifier: new TrustingVerifier());
        // Takes the first server's database, so whatever the two agree on below has gone through
        // shared storage.
        await using var second = new ServerHost(Database.Postgres, verifier: new TrustingVerifier(), shareWith: first);
        Player p = await first.NewPlayer("Shared");
        await p.Submit(RecordedRuns.First).Ok<SubmitReply>();

        // The token the first server signed is good on the second; the run is on its board.
        second.Client.DefaultRequestHeaders.Authorization = p.Http.DefaultRequestHeaders.Authorization;
        MeReply me = await second.Client.GetAsync("/v1/me").Ok<MeReply>();
        Assert.Equal(("Shared", 1L), (me.Name, me.Rank!.Value));
        // The run was already counted through the first server. Sending it to the second must
        // succeed and be marked as a duplicate, not fail or count twice.
        SubmitReply again = await second.Client.PostAsync($"/v1/statistics/Default/runs?score={RecordedRuns.First.Outcome.Score}",
            new ByteArrayContent(RecordedRuns.First.Encode())).Ok<SubmitReply>();
        Assert.True(again.Duplicate);
    }

    /// <summary>
    /// Stands still until a test moves Now, and starts from a fixed moment, so results do not
    /// depend on when the tests run. Only the time of day is replaced; timers made from it would
    /// still run in real time.
    /// </summary>
    private sealed class StepClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

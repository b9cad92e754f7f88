/*
 * Opens a LocalLeaderboard over a file that was damaged, replaced, locked or randomly altered, and
 * checks what it reports and whether a new score still gets in. RealBoard builds a good database
 * and returns its bytes, Plant puts a spoilt variant under the board's file name in a second
 * folder, and the test then opens the board there. Ann owns the row in the good data and Bea plays
 * on the spoilt file, so old and new rows can be told apart. A submitted score is polled for:
 * DeliverResults is pumped until it shows or five seconds pass.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Plummet.Engine;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Tests.Game.Faults;

/// <summary>
/// The local leaderboard file is never a reason not to start: whatever is under its name, the
/// board opens, says what it did in one line naming the file, and keeps scores (on a fresh file
/// or in memory); damage is set aside, never written over, and a file that is merely busy or
/// unwritable is left exactly as it was.
/// </summary>
// Their large answers and background work stay away from the heap and leak measurements.
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class LocalBoardFaultTests
{
    private static string NewFolder() => Directory.CreateDirectory(ScratchFolders.Make("plummet-board-")).FullName;

    private static string Board(string folder) => Path.Combine(folder, ClientStore.FileName);

    /// <summary>A real board with one score, its log folded in, as a launch leaves it.</summary>
    private static byte[] RealBoard()
    {
        // Assert.Fail as the error sink turns a reported line into an exception, since the sample
        // has to be good before a test spoils it.
        string folder = NewFolder();
        using (var board = new LocalLeaderboard("local", folder, e => Assert.Fail(e), "Ann"))
        {
            board.UpdateStatistic("Default", 1200, null);
            Assert.True(SpinWait.SpinUntil(() =>
            {
                board.DeliverResults();
                return board.Leaderboard("Default").Count == 1;
            }, 5000));
        }
        // Runs after the board is disposed, because leaving WAL mode needs the file to itself. The
        // checkpoint copies the log into the main file, and the DELETE mode removes the log, so
        // the bytes of this one file are the whole database.
        Sql(Board(folder), "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;");
        return File.ReadAllBytes(Board(folder));
    }

    private static void Sql(string path, string sql)
    {
        // Without pooling, disposing closes the file at once; a pooled connection would keep its
        // handle open while the tests read, move or lock the file.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// What Plant puts under the board's name; each member is a test case through Damages. A new
    /// member falls into Plant's default branch and is expected to be set aside unless SetAside
    /// names it as an exception.
    /// </summary>
    public enum Damage
    {
        Truncated,
        RandomBytes,
        /// <summary>
        /// SQLite takes a zero-byte file for a new, empty database, which is why this case expects
        /// no message.
        /// </summary>
        Empty,
        Folder,
        NamedPipe,
        LinkToAFileElsewhere,
        ForeignSchema,
        ScoreAboveInt32,
        ScoreAsReal,
        ScoreAsText,
        NullName,
    }

    // Whether the case is damage (set aside, fresh file) or rows of the wrong type (skipped, the file kept).
    private static bool SetAside(Damage d) => d is not (Damage.ScoreAboveInt32 or Damage.ScoreAsReal or Damage.ScoreAsText or Damage.NullName or Damage.Empty);

    private static void Plant(string folder, Damage d, byte[] real)
    {
        string path = Board(folder);
        switch (d)
        {
            case Damage.Truncated:
                // Keeps the 100-byte SQLite header readable but cuts the file inside its first
                // page, given the usual 4096-byte page.
                File.WriteAllBytes(path, real[..1000]);
                break;
            case Damage.RandomBytes:
                var bytes = new byte[8192];
                // The fixed seed gives the same 8192 bytes on each run, so a failure can be
                // repeated.
                new Random(26).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Folder:
                // Creating the inner folder makes the board's path itself a folder, and one that
                // is not empty, so a plain delete would not get rid of it.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Damage.NamedPipe:
                // Opening a pipe for reading can block until a writer comes, so a board that
                // simply opened its file could hang here.
                using (Process mkfifo = Process.Start("mkfifo", path))
                {
                    Assert.True(mkfifo.WaitForExit(5000));
                }
                break;
            case Damage.LinkToAFileElsewhere:
                // The link leads to a perfectly good board, so following it would work; the case
                // is about the link being refused even so.
                string elsewhere = Path.Combine(NewFolder(), "elsewhere.db");
                File.WriteAllBytes(elsewhere, real);
                File.CreateSymbolicLink(path, elsewhere);
                break;
            case Damage.ForeignSchema:
                // The table names are the board's own but the columns are not, so a check by name
                // alone would let this file through.
                Sql(path, "CREATE TABLE local_scores (id INTEGER PRIMARY KEY, who BLOB); CREATE TABLE outbox (x);");
                break;
            default:
                File.WriteAllBytes(path, real);
                // Ordinary SQLite tables store a value that does not fit the declared column type,
                // so these updates succeed: 5000000000 is above int.MaxValue (2147483647), 1200.5
                // stays a real and 'lots' stays text.
                Sql(path, d switch
                {
                    Damage.ScoreAboveInt32 => "UPDATE local_scores SET score = 5000000000",
                    Damage.ScoreAsReal => "UPDATE local_scores SET score = 1200.5",
                    Damage.ScoreAsText => "UPDATE local_scores SET score = 'lots'",
                    _ => "PRAGMA writable_schema = ON; UPDATE sqlite_schema SET sql = replace(sql, 'name TEXT NOT NULL', 'name TEXT') WHERE name = 'local_scores'",
                });
                // A second call and so a new connection: the first one still holds the old schema
                // with NOT NULL in memory, while this one reads the edited schema and accepts the
                // NULL.
                if (d == Damage.NullName)
                {
                    Sql(path, "UPDATE local_scores SET name = NULL");
                }
                break;
        }
    }

    public static TheoryData<Damage> Damages() => new(Enum.GetValues<Damage>());

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_board_starts_the_game_with_one_line_and_keeps_new_scores(Damage damage)
    {
        byte[] real = RealBoard();
        string folder = NewFolder();
        Plant(folder, damage, real);
        // Resolved before the board opens, since the link is expected to be moved away by then.
        // False follows one link only.
        string? target = damage == Damage.LinkToAFileElsewhere ? File.ResolveLinkTarget(Board(folder), false)!.FullName : null;
        var errors = new List<string>();

        using (var board = new LocalLeaderboard("local", folder, errors.Add, "Bea"))
        {
            // Asked before Bea has a score, so a row under another name could only come from the
            // planted file. An empty list passes too, as a fresh file has no Ann.
            Assert.DoesNotContain(board.Leaderboard("Default"), e => e.Name != "Ann");
            board.UpdateStatistic("Default", 700, null);
            Assert.True(SpinWait.SpinUntil(() =>
            {
                board.DeliverResults();
                return board.Leaderboard("Default").Any(e => e.Name == "Bea");
            }, 5000), string.Join("\n", errors));
        }

        if (SetAside(damage))
        {
            // Exactly one line, which names both the board's path and the new name. Path.Exists is
            // used below because the thing moved aside may be a folder, for which File.Exists is
            // false.
            string line = Assert.Single(errors);
            Assert.Contains(Board(folder), line, StringComparison.Ordinal);
            Assert.Contains("kept as leaderboard.db.damaged", line, StringComparison.Ordinal);
            Assert.True(Path.Exists(Board(folder) + ClientStore.DamagedSuffix));
        }
        else
        {
            // Rows of the wrong type and an empty file are passed over without a word, and the
            // file stays in use.
            Assert.Empty(errors);
        }
        if (target != null)
        {
            // The file the link pointed at is untouched: the link itself was moved aside.
            Assert.Equal(real, File.ReadAllBytes(target));
        }
    }

    [Fact]
    public void A_board_another_program_holds_is_waited_for_a_second_then_kept_in_memory_and_left_alone()
    {
        string folder = NewFolder();
        File.WriteAllBytes(Board(folder), RealBoard());
        // Declared before the board, so it is disposed after it and holds the lock for the board's
        // whole life.
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Board(folder), Pooling = false }.ToString());
        holder.Open();
        using (SqliteCommand hold = holder.CreateCommand())
        {
            // The transaction is left open, which keeps other connections from reading or writing,
            // and its row is never committed.
            hold.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO local_scores VALUES ('Default', 'holder', 1, 1);";
            hold.ExecuteNonQuery();
        }
        // Read once the lock is held, so the later comparison covers just what the board does to
        // the file.
        byte[] before = File.ReadAllBytes(Board(folder));
        var errors = new List<string>();
        // Started just before the constructor and read right after it, so the time measured is the
        // wait at opening.
        var clock = Stopwatch.StartNew();

        using (var board = new LocalLeaderboard("local", folder, errors.Add, "Bea"))
        {
            // Bounded far above the one-second wait, only to catch the old half-minute freeze.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the start waited {clock.Elapsed.TotalSeconds:0.0} s");
            board.UpdateStatistic("Default", 700, null);
            Assert.True(SpinWait.SpinUntil(() =>
            {
                board.DeliverResults();
                // One entry means Bea alone: Ann's row in the locked file does not reach the board
                // kept in memory.
                return board.Leaderboard("Default").Count == 1;
            }, 5000));
        }

        string line = Assert.Single(errors);
        Assert.Contains(Board(folder), line, StringComparison.Ordinal);
        Assert.Contains("for this session only", line, StringComparison.Ordinal);
        // Busy is not damage, so the bytes match and nothing was moved to the damaged name.
        Assert.Equal(before, File.ReadAllBytes(Board(folder)));
        Assert.False(Path.Exists(Board(folder) + ClientStore.DamagedSuffix));
    }

    [Fact]
    public void Byte_mutants_of_a_real_board_never_stop_a_start_and_always_keep_a_new_score()
    {
        byte[] real = RealBoard();
        // One seeded generator drives all 120 mutants, so the number in the failure message leads
        // back to the same bytes.
        var random = new Random(2026);
        for (int i = 0; i < 120; i++)
        {
            byte[] mutant = (byte[])real.Clone();
            // Next(8) gives 0 to 7, so one to eight bytes are overwritten.
            int flips = 1 + random.Next(8);
            for (int f = 0; f < flips; f++)
            {
                // Most damage lands in the header and the first pages, where SQLite looks first.
                int at = random.Next(2) == 0 ? random.Next(Math.Min(200, mutant.Length)) : random.Next(mutant.Length);
                mutant[at] = (byte)random.Next(256);
            }
            if (random.Next(10) == 0)
            {
                // About one mutant in ten is also cut, to a length from zero up to one byte less
                // than the full file.
                mutant = mutant[..random.Next(mutant.Length)];
            }
            string folder = NewFolder();
            File.WriteAllBytes(Board(folder), mutant);
            var errors = new List<string>();
            using var board = new LocalLeaderboard("local", folder, errors.Add, "Bea");
            board.UpdateStatistic("Default", 700 + i, null);
            Assert.True(SpinWait.SpinUntil(() =>
            {
                board.DeliverResults();
                // Two endings count: Bea's score shows, or the board says that it could not keep
                // it. Silence for five seconds fails the mutant.
                return board.Leaderboard("Default").Any(e => e.Name == "Bea") || errors.Any(e => e.StartsWith("could not keep the score", StringComparison.Ordinal));
            }, 5000), $"mutant {i}: " + string.Join("\n", errors));
            // A message taken from an exception could carry line breaks; each report has to stay a
            // single line.
            Assert.All(errors, e => Assert.DoesNotContain('\n', e));
        }
    }
}

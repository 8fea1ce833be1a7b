/*
 * Kills a child process at random moments while it works on an SQLite file, then reopens the file
 * and checks that it holds only whole transactions. The five rounds share one file, so each round
 * also checks that the counter in meta has not gone back since the round before.
 */
using Tolvi.CrashHelper;
using Tolvi.Database;

namespace Tolvi.Tests.Database;

[Collection(DatabaseCollection.Name)]
public class DatabaseCrashTests
{
    [Fact]
    public void A_kill_inside_a_transaction_leaves_the_state_before_or_after_it()
    {
        _ = TestEnvironment.WritableDirectory;
        var name = TestEnvironment.UniqueName("crash") + ".db";
        // The fixed seed repeats the same delays, though not the exact point each kill hits.
        var random = new Random(11);
        var lastSeen = -1L;
        var killedInsideTransaction = 0;
        for (var round = 0; round < 5; round++)
        {
            using (var child = ChildProcess.StartReady("db", name))
            {
                Thread.Sleep(random.Next(5, 120));
                child.Kill();
            }
            // A journal left behind means the kill came inside a transaction.
            if (File.Exists(TestEnvironment.PathOf(name) + "-journal"))
                killedInsideTransaction++;
            var db = SQLiteDatabase.Create(name);
            Assert.True(db.IsOpen());
            var last = (long)db.Query("SELECT last FROM meta", null)!.GetData(0, 0)!;
            var batches = db.Query("SELECT batch, count(*) FROM items GROUP BY batch ORDER BY batch", null)!;
            Assert.True(last >= lastSeen);
            // Batches count from 0, so last = 4 needs five of them; a batch stored without its
            // meta update, or the reverse, breaks the equality.
            Assert.Equal(last + 1, batches.Rows);
            for (var b = 0; b < batches.Rows; b++)
            {
                Assert.Equal((long)b, batches.GetData(b, 0));
                Assert.Equal((long)Program.RowsPerTransaction, batches.GetData(b, 1));
            }
            db.Close();
            lastSeen = last;
        }
        Assert.True(lastSeen >= 1);
        // Without one kill inside a transaction, the rounds would say nothing about rollback.
        Assert.True(killedInsideTransaction > 0);
    }
}

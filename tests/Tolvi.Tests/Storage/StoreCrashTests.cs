/*
 * Kills a child process that writes a store, after a random wait of 1 to 39 milliseconds, and
 * checks in eight rounds that the file left behind is whole.
 */
using Tolvi.CrashHelper;
using Tolvi.Storage;

namespace Tolvi.Tests.Storage;

public class StoreCrashTests
{
    [Fact]
    public void A_kill_while_serializing_leaves_the_old_or_the_new_entries()
    {
        _ = TestEnvironment.WritableDirectory;
        var name = TestEnvironment.UniqueName("crash-store");
        var random = new Random(7);
        for (var round = 0; round < 8; round++)
        {
            using (var child = ChildProcess.StartReady("store", name))
            {
                Thread.Sleep(random.Next(1, 40));
                child.Kill();
            }
            var store = SimpleStringDict.Create(name);
            Assert.False(store.IsEmpty());
            // The generation is the second word of a value. Entries from two different writes
            // would differ in it and fail the loop below.
            var generation = int.Parse(store.Get("key0")!.Split(' ')[1]);
            for (var i = 0; i < Program.StoreEntries; i++)
                Assert.Equal(Program.StoreValue(i, generation), store.Get("key" + i));
        }
    }
}

/*
 * Runs small Lua chunks against the file, database, JSON and download members and checks where
 * their paths may lead. The constructor puts a file outside the writable directory and hands its
 * path to Lua as the global outside; refused calls must raise a LuaScriptException and leave that
 * file as it was. Further tests cover a moved signing key, a symbolic link, bare file names and
 * the results a database transaction accepts.
 */
using System.Security.Cryptography;
using Tolvi.Lua;
using Tolvi.Platform.Purchase;

namespace Tolvi.Tests.ScriptHost;

/// <summary>The file members scripts reach lead only into the writable directory; bare names are taken from there.</summary>
public sealed class ScriptPathTests : ScriptHostTest
{
    private readonly string _outside;

    public ScriptPathTests()
    {
        // Scripts must be started first: the Lua property used below reads the environment of the
        // manager this call creates.
        StartScripts();
        _outside = Path.Combine(Path.GetTempPath(), TestEnvironment.UniqueName("outside"));
        File.WriteAllText(_outside, "precious");
        Lua.SetGlobal("outside", _outside);
    }

    public override void Dispose()
    {
        // File.Delete does not throw when the file is already gone, so a test that lost it still
        // reaches the base clean-up.
        File.Delete(_outside);
        base.Dispose();
    }

    /// <summary>
    /// The rows try absolute paths and climbing ones. The pattern [^/]+$ takes the last path
    /// segment, so "/tmp/outside1" gives "outside1" and the script asks for "../../outside1".
    /// </summary>
    [Theory]
    [InlineData("FileHelper.RemoveFile(outside)")]
    [InlineData("FileHelper.RemoveFile(PathHelper.GetWritablePath() .. '../' .. outside:match('[^/]+$'))")]
    [InlineData("CDNLoader.LoadText(outside, function() end)")]
    [InlineData("SimpleStringDict.Create('../../' .. outside:match('[^/]+$'))")]
    [InlineData("SQLiteDatabase.Create('../../' .. outside:match('[^/]+$'))")]
    [InlineData("SQLiteDatabase.Create('x'):Open(outside)")]
    [InlineData("assert(json.dump({}, outside))")]
    public void A_path_outside_the_writable_directory_is_refused_and_the_file_stays(string script)
    {
        var error = Assert.Throws<LuaScriptException>(() => Lua.RunChunk(script, "paths"));
        // Two wordings count as a refusal, one about the directory and one about the form of the
        // name, because the members check their argument differently.
        Assert.True(error.LuaMessage.Contains("outside the writable directory") || error.LuaMessage.Contains("not a plain file name"), error.LuaMessage);
        // Comparing the content catches an overwrite, as json.dump would cause, as well as a
        // deletion.
        Assert.Equal("precious", File.ReadAllText(_outside));
    }

    [Fact]
    public void The_billing_simulators_signing_key_moves_out_of_the_writable_directory_where_no_script_reads_it()
    {
        // A key an earlier test made; the folder beside the writable directory may not exist yet.
        foreach (var made in new[] { BillingSimulatorKey.PrivateKeyPath, BillingSimulatorKey.PublicKeyPath }.Where(File.Exists))
            File.Delete(made);
        // A key pair made here stands in the old place, so the test can tell whether Load takes
        // over an existing key or makes a new one.
        using var earlier = RSA.Create(2048);
        var old = TestEnvironment.PathOf(BillingSimulatorKey.PrivateKeyFileName);
        File.WriteAllText(old, earlier.ExportPkcs8PrivateKeyPem());

        // The public half follows from the private key, so equal public PEM texts prove that the
        // same key was loaded.
        using (var key = BillingSimulatorKey.Load())
            Assert.Equal(earlier.ExportSubjectPublicKeyInfoPem(), key.ExportSubjectPublicKeyInfoPem());
        Assert.False(File.Exists(old));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // read and write for the owner, with nothing for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(BillingSimulatorKey.PrivateKeyPath));
        Lua.SetGlobal("key", BillingSimulatorKey.PrivateKeyPath);
        // The second script keeps the last two segments of the key's path, so "/a/b/key" becomes
        // "../b/key": a relative way to a folder beside the writable directory.
        foreach (var script in new[]
        {
            "CDNLoader.LoadText(key, function() end)",
            "CDNLoader.LoadText('../' .. key:match('[^/]+/[^/]+$'), function() end)",
            "SQLiteDatabase.Create('x'):Open(key)",
        })
        {
            var error = Assert.Throws<LuaScriptException>(() => Lua.RunChunk(script, "paths"));
            Assert.True(error.LuaMessage.Contains("outside the writable directory"), $"{script}: {error.LuaMessage}");
        }
    }

    [Fact]
    public void A_link_inside_the_writable_directory_that_leads_outside_is_refused()
    {
        // The link's own path lies inside the writable directory, so comparing path texts would
        // let it through; the refusal depends on following the link to its target.
        var link = TestEnvironment.PathOf(TestEnvironment.UniqueName("link"));
        File.CreateSymbolicLink(link, _outside);
        try
        {
            Lua.SetGlobal("link", link);
            var error = Assert.Throws<LuaScriptException>(() => Lua.RunChunk("FileHelper.RemoveFile(link)", "paths"));
            Assert.Contains("outside the writable directory", error.LuaMessage);
            Assert.True(File.Exists(_outside));
        }
        finally
        {
            // Deleting a symbolic link removes the link and not its target, so the outside file is
            // left to Dispose.
            File.Delete(link);
        }
    }

    [Fact]
    public void Bare_names_for_json_and_the_database_land_in_the_writable_directory()
    {
        var name = TestEnvironment.UniqueName("bare");
        Lua.SetGlobal("name", name);
        // The database is created under one bare name, closed, then opened under another, so that
        // Create and Open both have to resolve a bare name.
        Lua.RunChunk("""
            assert(json.dump({ a = 1 }, name .. ".json"))
            assert(json.load(name .. ".json").a == 1)
            local db = SQLiteDatabase.Create(name .. "-first.db")
            db:Close()
            assert(db:Open(name .. ".db"))
            assert(db:Execute("CREATE TABLE t (x)", nil) == 0)
            db:Close()
            """, "paths");
        Assert.True(File.Exists(TestEnvironment.PathOf(name + ".json")));
        Assert.True(File.Exists(TestEnvironment.PathOf(name + ".db")));
        // A bare name passed straight to the file system would land in the process's current
        // directory, so that place must stay empty.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, name + ".json")));
    }

    [Fact]
    public void A_transaction_function_that_returns_nothing_commits_and_a_wrong_result_says_what_to_return()
    {
        var name = TestEnvironment.UniqueName("tx") + ".db";
        Lua.SetGlobal("name", name);
        // The first function returns nothing and commits row 1. The second returns false and row 2
        // is rolled back. The third returns 1, which is neither, so the transaction yields false
        // and logs the hint checked below. The count therefore ends at 1.
        Lua.RunChunk("""
            local db = SQLiteDatabase.Create(name)
            assert(db:Execute("CREATE TABLE t (x)", nil) == 0)
            assert(db:Transaction(function() db:Execute("INSERT INTO t VALUES (1)", nil) end) == true)
            assert(db:Transaction(function() db:Execute("INSERT INTO t VALUES (2)", nil) return false end) == false)
            assert(db:Transaction(function() return 1 end) == false)
            assert(db:Query("SELECT count(*) FROM t", nil):GetData(0, 0) == 1)
            db:Close()
            """, "paths");
        Assert.Contains(LogLines, l => l.Message.Contains("must return true or nothing to commit, or false to roll back"));
    }
}

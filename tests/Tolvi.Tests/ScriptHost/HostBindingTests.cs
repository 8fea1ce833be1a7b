/*
 * Drives the host's C# classes from Lua chunks, to pin the names, argument shapes and results that
 * scripts rely on. The constructor starts the scripts, so a test only has to put values in Lua
 * globals or load a scene and then run a chunk. Most checks are Lua assert calls inside that
 * chunk: a failed one raises an error that RunChunk throws, which fails the test. Globals outlive
 * the chunk that set them, so a later chunk can read what an earlier one gathered. Tests that
 * replace static state, such as DataResource.ConfigMap, put it back or clear it in a finally
 * block.
 */
using Tolvi.Content;
using Tolvi.Database;
using Tolvi.Startup;

namespace Tolvi.Tests.ScriptHost;

/// <summary>The host services as scripts use them, against the real stores, database and platform.</summary>
public sealed class HostBindingTests : ScriptHostTest
{
    public HostBindingTests() => StartScripts();

    [Fact]
    public void Configuration_paths_digests_and_platform_are_reachable()
    {
        // The chunk compares this C# value with the one it reads through the binding, so the test
        // holds for any client version.
        Lua.SetGlobal("version", ProjectConfig.CLIENT_VERSION);
        // The MD5 of "abc" is a published test value, so it checks the digest and its lower-case
        // hex form together. An HMAC-SHA256 is 32 bytes, hence 64 hex digits. Members are called
        // with a dot where they are static and with a colon on an instance such as
        // PlatformInterface.Instance.
        Lua.RunChunk("""
            assert(ProjectConfig.CLIENT_VERSION == version and ProjectConfig.IsAbroadVersion() == true)
            assert(type(ProjectConfig.IS_TEST_MODE) == "boolean" and ProjectConfig.NET_CLIENT_HEADER_KEY ~= "")
            assert(ProjectConfig.GenerateClientHeader("9.9"):find("#9.9#", 1, true))
            assert(PathHelper.GetCdnPath() == PathHelper.GetWritablePath() .. "cdn/")
            assert(FileHelper.RemoveFile(PathHelper.GetWritablePath() .. "no-such-file") == false)
            assert(EncryptionHandler.GetMD5("abc") == "900150983cd24fb0d6963f7d28e17f72")
            assert(#EncryptionHandler.GetHMAC_SHA256HEX("k", "d") == 64)
            assert(Base32.Decode(Base32.Encode(123456)) == 123456)
            local platform = PlatformInterface.Instance
            assert(platform:GetChannel() == 60 and platform:IsSystemIOS() == false and type(platform:GenerateUUID()) == "string")
            assert(Time.FrameCount >= 0 and Color.New(1, 0, 0).A == 1)
            """, "bindings");
    }

    [Fact]
    public void A_picture_download_that_fails_tells_a_script_that_asked_and_stays_silent_otherwise()
    {
        // The first call passes only a success callback, which raises an error if it is ever run.
        // The second passes nil there and a failure callback third. Since failure is read in the
        // same chunk, the refusal of a file address has to be reported before LoadSprite returns.
        Lua.RunChunk("""
            local loader = LoadUrlImage.Instance
            loader:LoadSprite("file:///etc/passwd", function() error("called back") end)
            loader:LoadSprite("file:///etc/passwd", nil, function(cause) failure = cause end)
            assert(failure == "only http and https addresses are fetched", tostring(failure))
            """, "bindings");
    }

    [Fact]
    public void Content_values_enumerations_and_rotations_are_reachable()
    {
        // One entry is enough: the chunk finds it by its short name "coin", and looks up "none"
        // for the missing case, which must give nil.
        var list = new ResConfigList { resConfigList = [new ResConfig { shortName = "coin", fileKey = "Assets/UI/Icons/coin.png" }] };
        // ConfigMap is static and shared with other code in the process, so the present map is
        // kept for the finally block.
        var saved = DataResource.ConfigMap;
        DataResource.ConfigMap = new() { ["Image"] = list };
        try
        {
            // Lists are indexed from 1 in Lua, so configs[1] is the coin entry. Renaming it to
            // "gold" and then finding "gold" through GetConfig shows that scripts edit the host's
            // own object and that the lookup sees the edit. The rotation is compared within 1e-3
            // because the trip through a quaternion rounds.
            Lua.RunChunk("""
                assert(AddressableManager.GetAddressableLuaKey() == "Lua" and AddressableKeyType.InPack == 1 and LoadSceneMode.Single == 0)
                local image = DataResource.ConfigMap.Image
                assert(image:GetConfig("coin").fileKey == "Assets/UI/Icons/coin.png" and image:GetConfig("none") == nil)
                local configs = image.resConfigList
                configs[1].shortName = "gold"
                assert(image:GetConfig("gold") ~= nil)
                assert(math.abs(Quaternion.Euler(0, 0, 90):ToEuler().Z - 90) < 1e-3)
                """, "bindings");
        }
        finally
        {
            DataResource.ConfigMap = saved;
        }
    }

    [Fact]
    public void Scripts_keep_a_database_table_and_string_stores()
    {
        // A unique name keeps the database and the two stores of this run apart from those left by
        // other tests.
        var name = TestEnvironment.UniqueName("script-db");
        Lua.SetGlobal("name", name);
        // Create already opens the database, so it is closed before Open is tried with the full
        // path. The parameter is made with 7 and changed to 8; reading 8 back shows that the value
        // is taken when the statement runs. Row numbers start at 0, while Names and the cells of a
        // fetched row are Lua-style and start at 1, so "label" is Names[2]. A failed statement
        // returns -1 and raises no error. Each store is created a second time under its name to
        // prove that Serialize wrote it out.
        Lua.RunChunk("""
            local db = SQLiteDatabase.Create(name)
            db:Close()
            assert(db:Open(PathHelper.GetWritablePath() .. name))
            assert(db:CreateTable("item", { ColumnInfo.New("id", "INTEGER", true), ColumnInfo.New("label", "TEXT", false) }))
            local id = db:CreateInt32Parameter(":id", 7)
            id.Value = 8
            assert(db:Execute("INSERT INTO item VALUES (:id, :label)", { id, db:CreateTextParameter(":label", "eight") }) == 1)
            local rows = db:Query("SELECT id, label FROM item", nil)
            assert(rows.Rows == 1 and rows.Cols == 2 and rows.Names[2] == "label")
            assert(rows:GetData(0, 0) == 8 and rows:GetRow(0)[2] == "eight")
            assert(db:Transaction(function() return db:Execute("DELETE FROM item", nil) == 1 end))
            assert(db:Query("SELECT id FROM item", nil).Rows == 0)
            assert(db:Execute("NOT SQL", nil) == -1)
            db:Close()

            local plain = SimpleStringDict.Create(name .. ".plain")
            plain:Set("k", "v")
            plain:Serialize()
            assert(SimpleStringDict.Create(name .. ".plain"):Get("k") == "v")
            local secret = EncryptedStringDict.Create(name .. ".secret")
            secret:Set("k", "hidden")
            secret:Serialize()
            assert(EncryptedStringDict.Create(name .. ".secret"):Get("k") == "hidden")
            """, "bindings");
    }

    [Fact]
    public void Scripts_read_what_opening_a_damaged_save_found_and_the_end_of_the_play_keeps_their_copy()
    {
        var name = TestEnvironment.UniqueName("script-save") + ".db";
        var path = TestEnvironment.PathOf(name);
        // The table is filled and closed from C# first, so that a sound save exists on disk before
        // it is damaged.
        var made = SQLiteDatabase.Create(name);
        made.Execute("CREATE TABLE t (x)", null);
        made.Execute("INSERT INTO t VALUES ('before')", null);
        made.Close();
        // The file is changed only after Close, when the database no longer holds it open.
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit at offset 100 damages the content while the file keeps its length.
        bytes[100] ^= 1;
        File.WriteAllBytes(path, bytes);

        Lua.SetGlobal("name", name);
        // Opening the damaged file must bring back the earlier copy, so the row 'before' is still
        // there, and the damaged file is moved aside under a name that begins with the save's own.
        // RecoveryNote is rebuilt from CopyTime in UTC (the "!" in the format), so the check does
        // not depend on the machine's time zone. The script leaves db open on purpose: the quit
        // below has to deal with it.
        Lua.RunChunk("""
            local db = SQLiteDatabase.Create(name)
            assert(db.Recovery == "restored" and db.Recoveries == 1 and db.LastFailure == "", db.RecoveryNote)
            assert(db.RecoveryNote == "restored from the copy of " .. os.date("!%Y-%m-%d %H:%M:%S", db.CopyTime) .. " UTC", db.RecoveryNote)
            assert(db.MovedAside:find(name .. ".damaged-", 1, true) == 1)
            assert(db:Query("SELECT x FROM t", nil):GetData(0, 0) == "before")
            assert(db:Execute("INSERT INTO t VALUES ('played')", nil) == 1)
            """, "bindings");
        // Quitting must refresh the ".lastgood" copy from the database the script still has open;
        // without that the copy would lack the row 'played'.
        Runtime.RunQuit();

        // The copy is opened under a fresh name, so the count comes from its content alone and not
        // from the save beside it.
        var copy = TestEnvironment.UniqueName("script-copy") + ".db";
        File.Copy(path + ".lastgood", TestEnvironment.PathOf(copy));
        var kept = SQLiteDatabase.Create(copy);
        // Two rows are 'before', from the restored copy, and 'played', which the script added
        // after the recovery.
        Assert.Equal(2, kept.Query("SELECT x FROM t", null)!.Rows);
        kept.Close();
    }

    [Fact]
    public void The_registered_exception_monitor_is_read_and_reset_by_scripts()
    {
        // RecordDBException is called on the class but writes to the registered instance, so one
        // has to be in place before the chunk runs.
        ExceptionMonitor.Instance = new ExceptionMonitor();
        try
        {
            // A recorded message is stored after a line of four asterisks. The count is set to 3
            // by hand so that the reset has something to clear besides the text.
            Lua.RunChunk("""
                ExceptionMonitor.RecordDBException("broken")
                local m = ExceptionMonitor.Instance
                assert(m.exceptionDetailStr == "****\nbroken")
                m.exceptionDetailCount = 3
                m:ResetExceptionDetail()
                assert(m.exceptionDetailCount == 0 and m.exceptionDetailStr == "")
                """, "bindings");
        }
        finally
        {
            // The instance is static, so it is cleared even when an assert fails, and later tests
            // do not record into this one.
            ExceptionMonitor.Instance = null;
        }
    }

    [Fact]
    public void An_asset_reference_container_hands_its_reference_to_scripts()
    {
        LoadScene("""{ "objects": [ { "name": "Holder", "components": [ { "type": "AssetRefContainer", "fields": { "assetRef": { "asset": "Assets/UI/Icon.png" } } } ] } ] }""");
        Lua.SetGlobal("holder", Engine.Scenes.SceneManager.Find("Holder"));
        // The reference is read-only for scripts: assigning to it must raise an error, which pcall
        // turns into false.
        Lua.RunChunk("""
            local container = holder:GetComponent("AssetRefContainer")
            assert(container.assetRef ~= nil)
            assert(not pcall(function() container.assetRef = nil end))
            """, "bindings");
    }

    [Fact]
    public void Components_come_back_as_their_own_documented_class()
    {
        // The interface components are registered before the scene is loaded, because the scene
        // names them by type.
        Engine.UI.InterfaceComponents.Register();
        LoadScene("""{ "objects": [ { "name": "Screen", "rectTransform": {}, "components": [ { "type": "Canvas", "fields": { "SortingOrder": 3 } } ] }, { "name": "Pad", "rectTransform": {}, "components": [ { "type": "ContentSizeFitter" } ] } ] }""");
        Lua.SetGlobal("screen", Engine.Scenes.SceneManager.Find("Screen"));
        // A lookup by base class returns the same object as one by its own class: "Transform"
        // gives the RectTransform and "Behaviour" the Canvas. The ContentSizeFitter on Pad is the
        // opposite case, as it comes back as nil under its own name and also under "Behaviour". An
        // unknown class name gives nil too, with no error.
        Lua.RunChunk("""
            local rect = screen:GetComponent("RectTransform")
            assert(rect ~= nil and rect == screen.RectTransform and rect.AnchorMin ~= nil)
            assert(screen:GetComponent("Transform") == rect)
            local canvas = screen:GetComponent("Canvas")
            assert(canvas.SortingOrder == 3 and canvas.IsRootCanvas)
            canvas.SortingOrder = 5
            assert(screen:GetComponent("Canvas").SortingOrder == 5)
            assert(screen:GetComponent("Behaviour") == canvas)
            assert(SceneManager.Find("Pad"):GetComponent("ContentSizeFitter") == nil and SceneManager.Find("Pad"):GetComponent("Behaviour") == nil)
            assert(screen:GetComponent("Image") == nil and screen:GetComponent("NoSuchThing") == nil)
            """, "bindings");
    }

    [Fact]
    public void Scripts_add_listeners_to_the_interactive_widgets_and_drive_them()
    {
        Engine.UI.InterfaceComponents.Register();
        // The character limit of 4 on the input field is what the chunk below relies on when it
        // sets a longer text.
        LoadScene("""
            { "objects": [ { "name": "Screen", "rectTransform": {}, "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Ok", "rectTransform": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Sound", "rectTransform": {}, "components": [ { "type": "Image" }, { "type": "Toggle" } ] },
              { "name": "Name", "rectTransform": {}, "components": [ { "type": "Image" }, { "type": "InputField", "fields": { "CharacterLimit": 4 } } ] },
              { "name": "List", "rectTransform": {}, "components": [ { "type": "ScrollRect" }, { "type": "RectMask2D" } ] } ] } ] }
            """);
        // Setting IsOn or Text from a script runs the listeners at once. "Anneliese" is cut to
        // "Anne" before the listener hears it, so the entry is "name Anne". The table heard is a
        // global because a second chunk reads it after the click.
        Lua.RunChunk("""
            heard = {}
            local ok = SceneManager.Find("Ok"):GetComponent("Button")
            ok:AddClickListener(function() heard[#heard + 1] = "click" end)
            local sound = SceneManager.Find("Sound"):GetComponent("Toggle")
            sound:AddValueChangedListener(function(on) heard[#heard + 1] = "sound " .. tostring(on) end)
            sound.IsOn = true
            local name = SceneManager.Find("Name"):GetComponent("InputField")
            name:AddValueChangedListener(function(text) heard[#heard + 1] = "name " .. text end)
            name.Text = "Anneliese"
            assert(name.Text == "Anne" and not name.IsFocused)
            local list = SceneManager.Find("List"):GetComponent("ScrollRect")
            assert(list.Vertical and list.Content == nil)
            list:StopMovement()
            assert(SceneManager.Find("List"):GetComponent("RectMask2D") ~= nil)
            """, "widgets");
        // The click is raised from C# on the button's event, to show that a Lua listener is
        // reached by a host-side call as well.
        Engine.Scenes.SceneManager.Find("Ok")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        // The order shows when each listener ran: the toggle and the text during the first chunk,
        // the click last, although its listener was added first. The joined list doubles as the
        // message if the check fails.
        Lua.RunChunk("""assert(table.concat(heard, ",") == "sound true,name Anne,click", table.concat(heard, ","))""", "check");
    }
}

-- A save in the encrypted database: declare the table, bring the stored one up to date, then write
-- and read rows with named parameters. Failures come back as false, -1 or nil and are logged.
local progress = {}

local COLUMNS = {
    ColumnInfo.New("slot", "INTEGER", true),
    ColumnInfo.New("level", "INTEGER", false),
    ColumnInfo.New("name", "TEXT", false),
}

function progress.open(fileName)
    local db = SQLiteDatabase.Create(fileName)
    if not db:SyncTable("progress", COLUMNS) then
        return nil
    end
    return db
end

function progress.save(db, slot, level, name)
    local changed = db:Execute("INSERT OR REPLACE INTO progress (slot, level, name) VALUES (:slot, :level, :name)", {
        db:CreateInt32Parameter(":slot", slot),
        db:CreateInt32Parameter(":level", level),
        db:CreateTextParameter(":name", name),
    })
    return changed == 1
end

function progress.load(db, slot)
    local rows = db:Query("SELECT level, name FROM progress WHERE slot = :slot", { db:CreateInt32Parameter(":slot", slot) })
    if rows == nil or rows.Rows == 0 then
        return nil
    end
    -- Rows and columns of GetData count from 0.
    return rows:GetData(0, 0), rows:GetData(0, 1)
end

return progress

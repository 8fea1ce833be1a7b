-- A script component: for every LuaComponent of type "ui.counter" the host asks the entry script
-- for a table, stores the component's references in it under their names, then calls its functions
-- (self is the table). This one counts up once a second in a text widget.
local Counter = {}
Counter.__index = Counter

function Counter.new(sceneObject)
    return setmetatable({ sceneObject = sceneObject, count = 0 }, Counter)
end

function Counter:Start()
    -- "label" refers to a UIText, "step" is a text value of the component.
    self.label.Text = "0"
end

function Counter:UpdatePerSecond()
    self.count = self.count + tonumber(self.step)
    self.label.Text = tostring(self.count)
end

return Counter

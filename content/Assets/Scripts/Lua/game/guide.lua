-- The guided first play: a hand points at the chest until three alike are on the island, then at
-- them until the first merge, then at the quests. It is shown once (its step is in the save) and
-- can be skipped at any step.
local guide = {}

-- The step after `step` once `event` happened: "made" (the chest made an element; `canMerge` says
-- whether three alike are now on the island), "merged", "seen" (the player read the quests' tip) or
-- "skipped". A new player's step is nil, which is the first.
function guide.advance(step, event, canMerge)
    step = step or "chest"
    if step == "done" or event == "skipped" then return "done" end
    if event == "merged" and (step == "chest" or step == "merge") then return "quest" end
    if step == "chest" and event == "made" and canMerge then return "merge" end
    if step == "quest" and event == "seen" then return "done" end
    return step
end

function guide.active(step)
    return step ~= "done"
end

return guide

-- Script tests of the dash game, run headless by `tolvi-content test`: TestServices stands in for
-- the ad service and runs frames, so the timers, the tweens and the video's report all happen.
local dash = require("dash.game")

local tests = {}

local function seconds(s)
    TestServices.Frames(math.floor(s * 60 + 0.5))
end

function tests.a_coin_that_lands_in_the_players_lane_scores()
    local game = dash.start(nil)
    seconds(1.9)
    assert(game.coins == 1 and game.score == 1, "coins " .. game.coins .. ", score " .. game.score)
    game:stop()
end

function tests.moving_away_lets_the_coin_fall_past()
    local game = dash.start(nil)
    game:move(1)
    game:move(1)
    assert(game.lane == 3, "the player stops at the last lane")
    seconds(2)
    assert(game.score == 0, "score " .. game.score)
    game:stop()
end

function tests.a_watched_video_adds_five_and_a_skipped_one_nothing()
    local game = dash.start(nil)
    TestServices.Frames(1)
    game:watchAd()
    TestServices.SetAdOutcome("skipped")
    game:watchAd()
    TestServices.Frames(1)
    assert(game.score == 5, "score " .. game.score)
    assert(TestServices.AdsShown == 2)
    game:stop()
end

return tests

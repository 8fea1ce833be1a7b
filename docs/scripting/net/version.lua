-- A network call with its callback. The callback runs once, inside NetLibHelper.OnTick, with the
-- back context of the call's last attempt; a failure comes as a ResultCode, never as an error.
local version = {}

function version.check(url, onResult)
    local call = NetLibHelper.CreateHttpRequest(url, "POST")
    call.TimeoutMs = 3000
    call.MaxRetry = 1
    call:SetHeader("Content-Type", "application/json")
    call:SetBody(json.encode({ version = ProjectConfig.CLIENT_VERSION }))
    call:SetCallback(function(back)
        if back.Rcode ~= ResultCode.Succeeded then
            onResult(nil, back.Rcode, back.ErrorMsg)
            return
        end
        local answer, problem = json.decode(back:GetBody())
        onResult(answer, back.Rcode, problem)
    end)
    call:Send()
end

return version

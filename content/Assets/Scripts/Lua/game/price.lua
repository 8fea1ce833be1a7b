-- Prices as the player's language writes them: "$4.99" in English, "4,99 $" in German or French.
local price = {}

local SYMBOLS = { USD = "$", EUR = "€", GBP = "£", JPY = "¥", CNY = "¥", KRW = "₩" }
-- Languages that write a decimal comma and the currency after the amount.
local COMMA_AFTER = { DE = true, FR = true, ES = true, IT = true, PT = true, RU = true }

-- `amount` as the products list has it ("4.99"), in `currency` (an ISO code), for `language`.
function price.format(amount, currency, language)
    local symbol = SYMBOLS[currency] or currency
    local text = tostring(amount)
    if COMMA_AFTER[language] then
        return (text:gsub("%.", ",")) .. "\u{00A0}" .. symbol
    end
    return symbol .. text
end

return price

-- The sample's log lines. print() writes an information line to the engine log (standard output and
-- --log FILE), so the integration test and a person reading the log see the same fixed prefix.
local M = {}

M.prefix = "[sample] "

function M.info(text) print(M.prefix .. text) end

--- A step of the flow reached; automation runs and the integration test look for these lines.
function M.milestone(name) print(M.prefix .. "milestone: " .. name) end

function M.failure(text) print(M.prefix .. "failure: " .. text) end

return M

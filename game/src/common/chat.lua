-- The hall's chat as the game keeps it: the latest lines from the server (every player's, the own ones included,
-- as the server sends them back) and who wants to hear of a new one.
local Net = require("common/net")

local Chat = { MAX_LINES = 50, MAX_TEXT = 60 }

local lines = {}
local listeners = {}

--- The lines kept, oldest first; each { name = sender, text = what they wrote }.
function Chat.Lines()
    return lines
end

function Chat.Add(name, text)
    lines[#lines + 1] = { name = name, text = text }
    if #lines > Chat.MAX_LINES then table.remove(lines, 1) end
    DebugManager.Instance:Log("chat: " .. name .. ": " .. text)
    for _, fn in pairs(listeners) do fn(lines[#lines]) end
end

function Chat.Listen(key, fn)
    listeners[key] = fn
end

--- Sends a line; nil and the reason when it cannot go.
function Chat.Send(text)
    local line = (text or ""):gsub("^%s+", ""):gsub("%s+$", "")
    if line == "" then return nil, "请输入聊天内容" end
    if not require("common/online").IsLoggedIn() or not Net.Send(Net.CHAT_SEND, "vantoro.ChatSend", { text = line }) then
        return nil, "未连接服务器，无法聊天"
    end
    return line
end

Net.On(Net.CHAT_MESSAGE, "chat", function(m) Chat.Add(m.name, m.text) end)

return Chat

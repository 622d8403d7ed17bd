-- Entry point of the sample game: the runtime runs this file and calls Main().
local Windows = require("ui/windows")

function Main()
    print("Vantoro sample game: Main")
    Windows.Open()
end

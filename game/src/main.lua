-- Entry point of the sample game: the runtime runs this file and calls Main().
function Main()
    print("Vantoro sample game: Main")
end

-- The login window: reached as "ui/login" (asset login.bytes of the archive ui.bytes).
local Login = {}

function Login.OnAwake(self, view)
    print("login window awake")
end

function Login.OnStart(self)
    print("login window started")
end

return Login

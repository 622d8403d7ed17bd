-- Bundle lists the screens share.
local Bundles = {}

--- The common interface templates the file list names (res/ui/common and whatever a release adds below it),
--- then `list`: a screen's preload brings the common ones whatever they are; just ui/common when there is no list.
function Bundles.WithCommon(list)
    local all = ScriptFunc.Instance:GetCommonPrefabsList()
    if #all == 0 then all = { "ui/common" } end
    for _, name in ipairs(list) do all[#all + 1] = name end
    return all
end

return Bundles

-- The bag's contents, made up from a few kinds of item so the list runs to a few hundred rows. The same index
-- always gives the same item, so what a player saw stays where it was.
local Items = {}

local KINDS = {
    { icon = "potion", name = "生命药水", desc = "立即恢复300点生命", price = 50, usable = true },
    { icon = "bread", name = "麦香面包", desc = "恢复少量体力", price = 20, usable = true },
    { icon = "scroll", name = "回城卷轴", desc = "瞬间回到晨曦之城", price = 80, usable = true },
    { icon = "gem", name = "蓝色宝石", desc = "可镶嵌在武器上", price = 300, usable = false },
    { icon = "sword", name = "精钢长剑", desc = "攻击力 +%d", price = 600, usable = false },
    { icon = "shield", name = "橡木盾牌", desc = "防御力 +%d", price = 450, usable = false },
    { icon = "ring", name = "星辉戒指", desc = "暴击率 +%d%%", price = 900, usable = false },
    { icon = "key", name = "宝箱钥匙", desc = "打开一个神秘宝箱", price = 120, usable = true },
}

local QUALITY = { "", "+1", "+2", "+3" }

Items.FIRST_PAGE = 240
Items.PAGE = 60
Items.MAX = 360

--- Item `index` (counted from 0): kind, name, description, price, count (0 for one not owned), whether it is used.
function Items.Make(index)
    local kind = KINDS[index % #KINDS + 1]
    local level = (index * 7) % #QUALITY + 1
    local name = kind.name
    if QUALITY[level] ~= "" then name = name .. " " .. QUALITY[level] end
    return {
        index = index,
        icon = kind.icon,
        name = name,
        desc = string.format(kind.desc, 5 + level * 3 + index % 5),
        price = kind.price * level,
        count = (index * 37 + 11) % 13 == 0 and 0 or (index * 13) % 99 + 1,
        usable = kind.usable,
        quality = QUALITY[level],
    }
end

--- The first `count` items, made fresh.
function Items.List(count)
    local list = {}
    for i = 0, count - 1 do list[i + 1] = Items.Make(i) end
    return list
end

return Items

-- The bag: a modal popup (a tap outside closes it) whose list is a loop-mode table view over a few hundred
-- items. Each row's button is registered per row; it reads "使用" for an item owned and usable, "购买" for one
-- that is not, and a tap shows what happened as a tip. Pulling past the end of the list loads the next page.
local Items = require("data/items")
local Player = require("common/player")
local Tips = require("common/tips")

local Bag = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")
local CLICK = require("common/event").CLICK
local ROW_HEIGHT, PULL = 96, 60
local SHAKE_SECONDS = 0.45
local LIST_ID = "BagList"

local function Sprite(bundle, name)
    return ResourceManager.Instance:GetAsset(bundle, name .. "_sprite", nil)
end

function Bag.Open()
    mgr:AddPopup("Bag", "prefabs/bag", "BagPopup", { "ui/common", "ui/items", "prefabs/bag" }, true, Bag.New(), nil, true)
end

function Bag.New()
    local self = { items = Items.List(Items.FIRST_PAGE) }

    function self:OnAwake(view)
        DebugManager.Instance:Log("bag open")
        self.view = view
        self.count = view:GetChild("Txt_count"):GetComponent("Text")
        self.coins = view:GetChild("Txt_coins"):GetComponent("Text")
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_close"), Sound.OnClick(function() mgr:RemovePopup("Bag") end))
        Player.Listen("bag", function() self:RefreshHeader() end)

        self.list = UITableView.CreateTableView(view:GetChild("Scroll_items"), ROW_HEIGHT, PULL, true)
        self.list:SetItemSkin(ResourceManager.Instance:GetAsset("prefabs/bag", "BagItem", nil))
        self.list:setTableCellWithShowedDelegate(function(cell, index, isNew) self:FillRow(cell, index, isNew) end)
        self.list:setNewLoadingDelegate(function(isTop) self:LoadMore(isTop) end)
        self.list:SetItemCount(#self.items)
        self.list:UpdateView(true, 0)
        self:RefreshHeader()
    end

    function self:RefreshHeader()
        self.count.Value = string.format("共 %d 件物品", #self.items)
        self.coins.Value = "金币 " .. Player.FormatCoins(Player.coins)
    end

    function self:FillRow(cell, index, isNew)
        local item = self.items[index + 1]
        if item == nil then return end
        if isNew then
            -- One registration per row object; the cell moves it along as the row shows other items.
            cell:AddClickEvent(self.view.Id, LIST_ID, "Btn_action", Sound.OnClick(function() self:OnAction(cell.CellIndex) end))
        end
        cell:GetChild("Img_icon"):GetComponent("Image").Sprite = Sprite("ui/items", item.icon)
        cell:GetChild("Txt_name"):GetComponent("Text").Value = item.name
        cell:GetChild("Txt_desc"):GetComponent("Text").Value = item.desc
        cell:GetChild("Txt_quality"):GetComponent("Text").Value = item.quality
        local count = cell:GetChild("Txt_count"):GetComponent("Text")
        local action = cell:GetChild("Btn_action")
        local use = item.count > 0 and item.usable
        if item.count > 0 then count.Value = "x" .. item.count else count.Value = "未拥有" end
        -- The gold face over the blue one marks a purchase.
        cell:GetChild("Img_buy"):SetActive(not use)
        cell:GetChild("Txt_action"):GetComponent("Text").Value = use and "使用" or "购买"
    end

    function self:OnAction(index)
        local item = self.items[index + 1]
        if item == nil then return end
        if item.count > 0 and item.usable then
            item.count = item.count - 1
            Player.used = Player.used + 1
            Tips.Show("使用了 " .. item.name .. "，剩余 " .. item.count)
        elseif Player.AddCoins(-item.price) then
            item.count = item.count + 1
            Player.bought = Player.bought + 1
            Tips.Show("购买成功：" .. item.name .. "（-" .. item.price .. " 金币）")
        else
            Tips.Show("金币不足，购买 " .. item.name .. " 需要 " .. item.price .. " 金币")
            self:ShakeCoins()
        end
        Player.Changed()
        self.list:UpdateRow(index + 1)
    end

    --- The purse in the header shakes, fading out, and comes back to its place.
    function self:ShakeCoins()
        local rect = self.coins.RectTransform
        if self.shake then self.shake:Complete() end
        local at = rect.AnchoredPosition
        self.shake = ScriptFunc.Instance:DoTweenShake(Vector3.New(at.X, at.Y, 0), function(v)
            rect.AnchoredPosition = Vector2.New(v.X, v.Y)
        end, SHAKE_SECONDS, 8, 30, 90, true)
    end

    function self:LoadMore(isTop)
        if isTop or #self.items >= Items.MAX then
            if not isTop then Tips.Show("已经到底了") end
            self.list:SetNewLoadingState()
            return
        end
        local first = #self.items
        for i = first, math.min(first + Items.PAGE, Items.MAX) - 1 do self.items[i + 1] = Items.Make(i) end
        self.list:SetItemCount(#self.items)
        self.list:UpdateView(true, 0)
        self.list:SetNewLoadingState()
        self:RefreshHeader()
        Tips.Show("又找到了 " .. (#self.items - first) .. " 件物品")
    end

    function self:OnDestroy()
        Player.Listen("bag", nil)
        if self.shake then self.shake:Kill(false) end
        DebugManager.Instance:Log("bag closed")
    end

    return self
end

return Bag
